/*
 * Pins down how the static Screen class mirrors the state of a HeadlessHost: size, orientation,
 * safe area and the events raised on a change. A test acts either through Screen, as a game would,
 * or through mHost.Screen, on the host's side, and reads the result back through Screen. The
 * constructor's two listeners write changes into mEvents as text, so a test can check which events
 * came and in what order. No Step is needed, since changes take effect within the call.
 */
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Hosting;

namespace Tarvelo.Engine.Tests.Services;

public sealed class ScreenTests : IDisposable
{
    private readonly HeadlessHost mHost = new();
    private readonly List<string> mEvents = new();

    public ScreenTests()
    {
        // Field initialisers run before the constructor body, so mHost already exists when these
        // static events are subscribed.
        Screen.sizeChanged += (w, h) => mEvents.Add($"size {w}x{h}");
        Screen.orientationChanged += o => mEvents.Add($"turn {o}");
    }

    public void Dispose() => mHost.Dispose();

    [Fact]
    public void Starts_as_the_phone_shaped_portrait_screen_with_nothing_cut_out()
    {
        Assert.Equal((540, 1080), (Screen.width, Screen.height));
        Assert.Equal(ScreenOrientation.Portrait, Screen.orientation);
        Assert.Equal(new Rect(0, 0, 540, 1080), Screen.safeArea);
        Assert.Equal(96f, Screen.dpi);
        Assert.Equal(SleepTimeout.SystemSetting, Screen.sleepTimeout);
    }

    [Theory]
    [InlineData(540, 1080, ScreenOrientation.LandscapeLeft, 1080, 540, true)]
    [InlineData(540, 1080, ScreenOrientation.LandscapeRight, 1080, 540, true)]
    [InlineData(540, 1080, ScreenOrientation.PortraitUpsideDown, 540, 1080, false)]
    [InlineData(540, 1080, ScreenOrientation.AutoRotation, 540, 1080, false)]
    [InlineData(1080, 540, ScreenOrientation.Portrait, 540, 1080, true)]
    [InlineData(1080, 540, ScreenOrientation.PortraitUpsideDown, 540, 1080, true)]
    [InlineData(1080, 540, ScreenOrientation.LandscapeRight, 1080, 540, false)]
    public void Turning_swaps_the_size_only_when_the_shape_disagrees(
        int width, int height, ScreenOrientation turn, int newWidth, int newHeight, bool resized)
    {
        mHost.Screen.SetSize(width, height);
        // SetSize may itself have raised events, as 1080x540 turns the portrait start to
        // landscape, and these must not count as results of the turn below.
        mEvents.Clear();

        Screen.orientation = turn;

        Assert.Equal((newWidth, newHeight), (Screen.width, Screen.height));
        Assert.Equal(resized, mEvents.Contains($"size {newWidth}x{newHeight}"));
        // AutoRotation is a mode and is not read back as an orientation; at 540x1080 the getter
        // still answers Portrait.
        if (turn != ScreenOrientation.AutoRotation) Assert.Equal(turn, Screen.orientation);
        else Assert.Equal(ScreenOrientation.Portrait, Screen.orientation);
    }

    [Fact]
    public void A_resize_that_contradicts_the_orientation_turns_it()
    {
        mHost.Screen.SetSize(1000, 500);
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.orientation);
        Assert.Equal(["turn LandscapeLeft", "size 1000x500"], mEvents);

        mEvents.Clear();
        // Repeating the current size raises nothing, and a zero size is dropped, so the last real
        // size stays readable.
        mHost.Screen.SetSize(1000, 500);
        mHost.Screen.SetSize(0, 0); // minimised
        Assert.Empty(mEvents);
        Assert.Equal((1000, 500), (Screen.width, Screen.height));
    }

    [Fact]
    public void Under_auto_rotation_the_orientation_follows_the_window_shape()
    {
        Screen.orientation = ScreenOrientation.AutoRotation;
        mHost.Screen.SetSize(800, 600);
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.orientation);
        Assert.True(mHost.Screen.autoRotation);
        mHost.Screen.SetSize(600, 800);
        Assert.Equal(ScreenOrientation.Portrait, Screen.orientation);
    }

    /// <summary>A notch of 80 px at the device's top and a 20 px home bar at its bottom, set while upright.</summary>
    [Theory]
    [InlineData(ScreenOrientation.Portrait, 0, 20, 540, 980)]
    [InlineData(ScreenOrientation.PortraitUpsideDown, 0, 80, 540, 980)]
    [InlineData(ScreenOrientation.LandscapeLeft, 80, 0, 980, 540)]
    [InlineData(ScreenOrientation.LandscapeRight, 20, 0, 980, 540)]
    public void The_safe_area_turns_with_the_device(ScreenOrientation turn, float x, float y, float w, float h)
    {
        // Rect y counts up from the bottom, so this leaves 20 below and 1080 - 20 - 980 = 80
        // above. In LandscapeLeft the 80 becomes the left margin and the 20 the right one, giving
        // x 80 and width 1080 - 100 = 980.
        mHost.Screen.SetSafeArea(new Rect(0, 20, 540, 980));
        Screen.orientation = turn;
        Assert.Equal(new Rect(x, y, w, h), Screen.safeArea);

        // Back upright, it is exactly what was set.
        Screen.orientation = ScreenOrientation.Portrait;
        Assert.Equal(new Rect(0, 20, 540, 980), Screen.safeArea);
    }

    [Fact]
    public void The_safe_area_keeps_its_margins_through_resizes_and_clears_to_the_whole_screen()
    {
        var s = mHost.Screen;
        s.SetSafeArea(new Rect(10, 20, 520, 980));
        s.SetSize(600, 1200);
        // The margins kept are 10 left, 10 right, 20 below and 80 above, hence 600 - 20 = 580 and
        // 1200 - 100 = 1100.
        Assert.Equal(new Rect(10, 20, 580, 1100), Screen.safeArea);

        // Margins bigger than the screen leave an empty area inside it, never a negative one.
        s.SetSize(15, 50);
        var tiny = Screen.safeArea;
        Assert.True(tiny.width >= 0 && tiny.height >= 0 && tiny.xMax <= 15 && tiny.yMax <= 50, tiny.ToString());

        s.SetSafeArea(null);
        Assert.Equal(new Rect(0, 0, 15, 50), Screen.safeArea);
    }

    [Fact]
    public void A_throwing_size_listener_is_logged_and_the_others_still_hear()
    {
        var heard = 0;
        Screen.sizeChanged += (_, _) => throw new InvalidOperationException("listener broke");
        // Subscribed after the throwing listener, so a count of 1 shows that the call went on past
        // the exception.
        Screen.sizeChanged += (_, _) => heard++;

        Screen.orientation = ScreenOrientation.LandscapeLeft;

        Assert.Equal(1, heard);
        Assert.Contains(mEvents, e => e == "size 1080x540");
        Assert.Single(mHost.LogTexts(LogType.Exception), t => t.Contains("listener broke"));
    }

    [Fact]
    public void Set_resolution_asks_the_host_for_a_window()
    {
        Screen.SetResolution(720, 1280, fullscreen: true);
        Assert.True(Screen.fullScreen);
        // 720x1280 is still portrait, so no turn event comes with the size.
        Assert.Equal(["size 720x1280"], mEvents);
    }
}
