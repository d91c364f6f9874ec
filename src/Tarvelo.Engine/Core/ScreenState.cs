namespace Tarvelo.Engine.Core;

/// <summary>Screen of one engine context (placeholder until screen services land).</summary>
public sealed class ScreenState
{
    public ScreenState(int width, int height)
    {
        this.width = width;
        this.height = height;
    }

    public int width { get; private set; }
    public int height { get; private set; }
}
