using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Hosting;

/// <summary>What a host draws with: the frame loop brackets the Render phase with these calls.</summary>
public interface IFrameRenderer
{
    /// <summary>Begins drawing a frame (clears the back buffer).</summary>
    void BeginFrame();

    /// <summary>Finishes the frame: draws host overlays and presents.</summary>
    void EndFrame();
}
