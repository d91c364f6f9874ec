namespace Tarvelo.Engine.Core;

/// <summary>
/// The screen of one engine context: size, orientation, safe area and the screenshots asked for.
/// <see cref="Screen"/> reads the current one. Sizes and the safe area are pixels from the bottom-left corner.
/// </summary>
/// <remarks>
/// The window host reports the real window size with <see cref="SetSize"/>. When the app turns the screen
/// (<see cref="orientation"/>) the size is swapped here first and <see cref="sizeChanged"/> tells the host to
/// resize its window to match.
/// </remarks>
public sealed class ScreenState
{
    // Safe-area margins as the upright device has them (top, right, bottom, left), so that a notch stays at
    // the top of the device whichever way the screen is turned.
    private readonly float[] mDeviceInsets = new float[4];
    private bool mHasSafeArea;
    private ScreenOrientation mOrientation;
    private readonly List<string> mScreenshots = new();

    public ScreenState(int width, int height)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        mOrientation = this.width > this.height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
    }

    public int width { get; private set; }
    public int height { get; private set; }

    /// <summary>Raised with (width, height) whenever the size changes, whether the host resized or the app turned the screen.</summary>
    public event Action<int, int>? sizeChanged;

    /// <summary>Raised when <see cref="orientation"/> changes.</summary>
    public event Action<ScreenOrientation>? orientationChanged;

    /// <summary>
    /// How the screen is turned. Setting a landscape orientation on a screen taller than wide (or a portrait one
    /// on a screen wider than tall) swaps width and height. While <see cref="ScreenOrientation.AutoRotation"/> is
    /// set it reads as the orientation the size has.
    /// </summary>
    public ScreenOrientation orientation
    {
        get => Effective(mOrientation);
        set => SetOrientation(value);
    }

    /// <summary>Whether the app let the screen follow the window shape.</summary>
    public bool autoRotation => mOrientation == ScreenOrientation.AutoRotation;

    /// <summary>The part of the screen not covered by a notch or rounded corners; the whole screen unless set.</summary>
    public Rect safeArea
    {
        get
        {
            if (!mHasSafeArea) return new Rect(0, 0, width, height);
            var shift = QuarterTurns(orientation);
            // Screen edge (e + shift) % 4 shows device edge e.
            var top = mDeviceInsets[(0 - shift + 4) % 4];
            var right = mDeviceInsets[(1 - shift + 4) % 4];
            var bottom = mDeviceInsets[(2 - shift + 4) % 4];
            var left = mDeviceInsets[(3 - shift + 4) % 4];
            var xMin = Math.Min(left, width);
            var yMin = Math.Min(bottom, height);
            var xMax = Math.Max(xMin, width - right);
            var yMax = Math.Max(yMin, height - top);
            return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
        }
    }

    /// <summary>Pixels per inch the host reports for its display.</summary>
    public float dpi { get; set; } = 96f;

    /// <summary>Seconds of inactivity before the display may sleep, or a <see cref="SleepTimeout"/> value.</summary>
    public int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    /// <summary>Whether the app wants the window full-screen; the window host follows it.</summary>
    public bool fullScreen { get; set; }

    /// <summary>
    /// The host's window now has this size. Non-positive sizes (a minimised window) are ignored. A size whose
    /// shape contradicts a fixed orientation turns the orientation to match, so the two never disagree.
    /// </summary>
    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (width == this.width && height == this.height)) return;
        var before = orientation;
        this.width = width;
        this.height = height;
        if (mOrientation != ScreenOrientation.AutoRotation)
        {
            if (width > height && IsPortrait(mOrientation)) mOrientation = ScreenOrientation.LandscapeLeft;
            else if (height > width && IsLandscape(mOrientation)) mOrientation = ScreenOrientation.Portrait;
        }
        if (orientation != before) Handlers.Raise(orientationChanged, orientation);
        Handlers.Raise(sizeChanged, width, height);
    }

    /// <summary>
    /// Sets the safe area for the current orientation (a device stand-in with a notch); null restores the whole
    /// screen. It is kept as margins from the device's edges, so it follows resizes and turns.
    /// </summary>
    public void SetSafeArea(Rect? area)
    {
        if (area is not { } r)
        {
            mHasSafeArea = false;
            return;
        }
        Span<float> screen = stackalloc float[4];
        screen[0] = Math.Max(0f, height - r.yMax);
        screen[1] = Math.Max(0f, width - r.xMax);
        screen[2] = Math.Max(0f, r.yMin);
        screen[3] = Math.Max(0f, r.xMin);
        var shift = QuarterTurns(orientation);
        for (var e = 0; e < 4; e++) mDeviceInsets[e] = screen[(e + shift) % 4];
        mHasSafeArea = true;
    }

    /// <summary>Full paths of the screenshots asked for since the last call; the window host writes them after drawing a frame.</summary>
    public string[] TakeScreenshotRequests()
    {
        if (mScreenshots.Count == 0) return Array.Empty<string>();
        var a = mScreenshots.ToArray();
        mScreenshots.Clear();
        return a;
    }

    internal void RequestScreenshot(string fullPath) => mScreenshots.Add(fullPath);

    private void SetOrientation(ScreenOrientation value)
    {
        if (!Enum.IsDefined(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "not a screen orientation");
        if (value == mOrientation) return;
        var before = orientation;
        mOrientation = value;
        var swap = (IsLandscape(value) && height > width) || (IsPortrait(value) && width > height);
        if (swap) (width, height) = (height, width);
        if (orientation != before) Handlers.Raise(orientationChanged, orientation);
        if (swap) Handlers.Raise(sizeChanged, width, height);
    }

    private ScreenOrientation Effective(ScreenOrientation o) =>
        o != ScreenOrientation.AutoRotation ? o
        : width > height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;

    private static bool IsPortrait(ScreenOrientation o) => o is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;

    private static bool IsLandscape(ScreenOrientation o) => o is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;

    /// <summary>Clockwise quarter turns from a device edge to the screen edge showing it.</summary>
    private static int QuarterTurns(ScreenOrientation o) => o switch
    {
        ScreenOrientation.LandscapeRight => 1,
        ScreenOrientation.PortraitUpsideDown => 2,
        ScreenOrientation.LandscapeLeft => 3,
        _ => 0,
    };
}
