namespace Tarvelo.Engine.Core;

/// <summary>The running engine's screen: size in pixels, orientation, safe area (pixels from the bottom-left).</summary>
public static class Screen
{
    private static ScreenState S => EngineContext.Current.Screen;

    public static int width => S.width;
    public static int height => S.height;

    /// <summary>Turning between portrait and landscape swaps width and height; the window follows.</summary>
    public static ScreenOrientation orientation
    {
        get => S.orientation;
        set => S.orientation = value;
    }

    public static Rect safeArea => S.safeArea;
    public static float dpi => S.dpi;

    public static int sleepTimeout
    {
        get => S.sleepTimeout;
        set => S.sleepTimeout = value;
    }

    public static bool fullScreen
    {
        get => S.fullScreen;
        set => S.fullScreen = value;
    }

    /// <summary>Asks for a window of this size; <see cref="sizeChanged"/> tells the window host.</summary>
    public static void SetResolution(int width, int height, bool fullscreen)
    {
        var s = S;
        s.fullScreen = fullscreen;
        s.SetSize(width, height);
    }

    /// <summary>(width, height) after every size change of the current context's screen.</summary>
    public static event Action<int, int>? sizeChanged
    {
        add => S.sizeChanged += value;
        remove => S.sizeChanged -= value;
    }

    public static event Action<ScreenOrientation>? orientationChanged
    {
        add => S.orientationChanged += value;
        remove => S.orientationChanged -= value;
    }
}
