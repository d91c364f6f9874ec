using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Rendering;

/// <summary>Scene-wide lighting settings of the running engine.</summary>
public static class RenderSettings
{
    /// <summary>Light added to every lit surface regardless of direction.</summary>
    public static Color ambientLight
    {
        get => EngineContext.Current.Rendering.ambientLight;
        set => EngineContext.Current.Rendering.ambientLight = value;
    }
}
