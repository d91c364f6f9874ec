/*
 * Opens real windows and checks what the host makes of pointer, keys, touch emulation, size
 * changes, quitting and screenshots. Input sent from outside arrives some frames later, so the
 * tests run frames until a condition holds and then assert. Window titles carry a new GUID, so the
 * tool cannot pick another test's window. Tests that use the pointer take PointerLock before
 * opening the window, because all windows on a display share it.
 */
using System.Numerics;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Hosting;
using Tarvelo.Engine.Input;

namespace Tarvelo.Engine.Tests.Hosts;

/// <summary>The window host under a real X display, driven the way a user would through xdotool.</summary>
public class RaylibHostTests
{
    /// <summary>
    /// Width and height differ, so swapped axes or a wrong vertical flip would show in the expected
    /// positions.
    /// </summary>
    private const int Width = 200;
    private const int Height = 300;

    private static RaylibHost OpenWindow(string title) => new(new EngineOptions
    {
        ScreenWidth = Width,
        ScreenHeight = Height,
        HasDisplay = true,
        EchoLogToConsole = false,
    }, title);

    [WindowFact]
    public void Mouse_and_keys_reach_the_engine_with_positions_from_the_bottom_left()
    {
        // Declared before the host, so it is disposed after it: the pointer is given up only once
        // the window has closed.
        using var pointer = PointerLock.Take();
        var title = "tarvelo-input-" + Guid.NewGuid().ToString("N");
        using var host = OpenWindow(title);
        host.Run(2);
        Assert.True(host.pointerEvents, "an X11 window takes its pointer from the server's events");
        var window = WindowSession.TakeWindow(title);

        WindowSession.XDoTool("mousemove", "--window", window, "50", "60");
        WindowSession.XDoTool("keydown", "--window", window, "a");
        host.Run(3);
        WindowSession.RunUntil(host, () => host.Context.Input.GetKey(KeyCode.A) && host.Context.Input.mousePosition == new Vector2(50, Height - 60));
        // The tool counts y from the top and the engine from the bottom, so 60 becomes 300 - 60 =
        // 240.
        Assert.Equal(new Vector2(50, Height - 60), host.Context.Input.mousePosition);
        Assert.True(host.Context.Input.GetKey(KeyCode.A));

        WindowSession.XDoTool("keyup", "--window", window, "a");
        // Buttons as an input device gives them (xdotool's XTest), at the pointer, which is over the window.
        WindowSession.XDoTool("mousedown", "3");
        host.Run(3);
        // X numbers the right button 3, and the engine numbers it 1.
        WindowSession.RunUntil(host, () => !host.Context.Input.GetKey(KeyCode.A) && host.Context.Input.GetMouseButton(1));
        Assert.False(host.Context.Input.GetKey(KeyCode.A));
        Assert.True(host.Context.Input.GetMouseButton(1));
        WindowSession.XDoTool("mouseup", "3");
        host.Run(3);
        WindowSession.RunUntil(host, () => !host.Context.Input.GetMouseButton(1));
        Assert.False(host.Context.Input.GetMouseButton(1));
    }

    [WindowFact]
    public void With_touch_emulation_control_and_left_button_is_a_finger_not_a_click()
    {
        using var pointer = PointerLock.Take();
        var title = "tarvelo-touch-" + Guid.NewGuid().ToString("N");
        using var host = OpenWindow(title);
        host.touchEmulation = true;
        host.Run(2);
        var window = WindowSession.TakeWindow(title);

        WindowSession.XDoTool("mousemove", "--window", window, "40", "100");
        var input = host.Context.Input;
        using (WindowSession.HoldKeys("Control_L", "Shift_L"))
        {
            // Both keys must have reached the engine before the button goes down; otherwise the
            // press could be taken for a plain click.
            WindowSession.RunUntil(host, () => input.GetKey(KeyCode.LeftControl) && input.GetKey(KeyCode.LeftShift));
            WindowSession.XDoTool("mousedown", "1");
            WindowSession.RunUntil(host, () => input.touchCount == 2);
            // The state is read while the button is held and asserted only after its release, so a
            // failed assertion does not leave the button down on the shared display.
            var fingers = input.touches.OrderBy(t => t.fingerId).Select(t => (t.fingerId, t.position)).ToArray();
            var button = input.GetMouseButton(0);
            WindowSession.XDoTool("mouseup", "1");
            Assert.False(button);
            // The pointer at (40, 100) from the top is (40, 200) for the engine. Shift adds a
            // second finger mirrored through the centre: (200 - 40, 300 - 200) = (160, 100).
            Assert.Equal([(0, new Vector2(40, Height - 100)), (1, new Vector2(Width - 40, 100))], fingers);
        }

        WindowSession.RunUntil(host, () => input.touchCount == 0);
        Assert.Equal(0, input.touchCount);
        Assert.False(input.GetMouseButton(0));
    }

    [WindowFact]
    public void A_quick_tap_in_touch_mode_begins_in_one_frame_and_ends_in_the_next()
    {
        using var pointer = PointerLock.Take();
        var title = "tarvelo-tap-" + Guid.NewGuid().ToString("N");
        using var host = OpenWindow(title);
        host.touchEmulation = true;
        host.Run(2);
        var window = WindowSession.TakeWindow(title);
        var input = host.Context.Input;
        WindowSession.XDoTool("mousemove", "--window", window, "30", "70");
        var seen = new List<string>();
        using (WindowSession.HoldKeys("Control_L"))
        {
            WindowSession.RunUntil(host, () => input.GetKey(KeyCode.LeftControl));
            // Press and release follow each other at once and may both arrive within one frame,
            // yet the touch must still show in two.
            WindowSession.XDoTool("click", "1");
            // The condition also records the touch each time it is checked. It waits for a touch
            // to be seen and then gone, since a touch count of zero alone would already hold
            // before the tap arrives.
            WindowSession.RunUntil(host, () =>
            {
                if (input.touchCount > 0) seen.Add(input.GetTouch(0).ToString());
                return seen.Count > 0 && input.touchCount == 0;
            });
        }

        // With y = 300 - 70 = 230, the list must hold exactly one Began and one Ended, so a frame
        // in between or a repeated phase fails.
        Assert.Equal([$"Touch(finger 0, Began, (30.0, {Height - 70}.0))", $"Touch(finger 0, Ended, (30.0, {Height - 70}.0))"], seen);
        Assert.False(input.GetMouseButton(0));
    }

    [WindowFact]
    public void Resizing_the_window_resizes_the_screen_and_turning_the_screen_resizes_the_window()
    {
        var title = "tarvelo-size-" + Guid.NewGuid().ToString("N");
        using var host = OpenWindow(title);
        var screen = host.Context.Screen;
        host.Run(2);
        var window = WindowSession.TakeWindow(title);

        // With --sync the tool returns only after the window has changed size; the frames that
        // follow let the host take the new size over.
        WindowSession.XDoTool("windowsize", "--sync", window, "260", "320");
        host.Run(3);
        Assert.Equal((260, 320), (screen.width, screen.height));

        screen.orientation = ScreenOrientation.LandscapeLeft;
        host.Run(3);
        // Turning to landscape swaps the current 260x320, not the size the window was opened with.
        // The geometry check then confirms that the window itself followed.
        Assert.Equal((320, 260), (screen.width, screen.height));
        Assert.Contains("Geometry: 320x260", WindowSession.XDoTool("getwindowgeometry", window));
    }

    [WindowFact]
    public void Full_screen_covers_the_display_and_gives_the_window_back_when_left()
    {
        using var host = OpenWindow("tarvelo-full-" + Guid.NewGuid().ToString("N"));
        var screen = host.Context.Screen;
        // The tool prints width and height with a space between them, which is changed to match
        // the form compared below.
        var display = WindowSession.XDoTool("getdisplaygeometry").Replace(' ', 'x');

        screen.fullScreen = true;
        host.Run(3);
        Assert.Equal(display, FormattableString.Invariant($"{screen.width}x{screen.height}"));

        screen.fullScreen = false;
        host.Run(3);
        // The size from before full screen has to come back, not the display's.
        Assert.Equal((Width, Height), (screen.width, screen.height));
    }

    [WindowFact]
    public void The_loop_stops_after_the_frame_in_which_the_app_quits()
    {
        using var host = OpenWindow("tarvelo-quit-" + Guid.NewGuid().ToString("N"));
        host.Context.Phases.Add(FramePhase.Update, "quit on frame 4", () =>
        {
            // Quitting during Update lets frame 4 finish, so Run returns 4. The limit of 100 keeps
            // the test from running forever if the quit is ignored.
            if (Time.frameCount == 4) Application.Quit();
        });

        Assert.Equal(4, host.Run(maxFrames: 100));
    }

    [WindowFact]
    public void Screenshots_asked_for_are_written_with_the_frame_drawn()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarvelo-shots-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = OpenWindow("tarvelo-shot-" + Guid.NewGuid().ToString("N"));
            // The frame rate text would add colours of its own, and the check below expects a
            // single one.
            host.showFps = false;
            host.clearColor = new Color(0.2f, 0.4f, 0.6f);
            var shot = Path.Combine(dir, "frame.png");
            host.Context.Phases.Add(FramePhase.Update, "ask", () =>
            {
                // Asked for in Update, before the frame is drawn. Run(2) ends with this same
                // frame, so the file must be written by the time it returns.
                if (Time.frameCount == 2) ScreenCapture.CaptureScreenshot(shot);
            });

            host.Run(2);

            var (w, h, colours) = ReadPng(shot);
            Assert.Equal((Width, Height), (w, h));
            // Channels are scaled by 255: 0.2, 0.4 and 0.6 become 51, 102 and 153.
            Assert.Equal([(51, 102, 153)], colours);
        }
        finally
        {
            // The host has been disposed by now, as it is scoped to the try block. The folder may
            // be missing if the test failed before the screenshot was written.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Size and the distinct colours of a PNG, read back through Raylib's own loader.</summary>
    private static (int width, int height, (int r, int g, int b)[] colours) ReadPng(string path)
    {
        var image = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            // The set reduces the image to its distinct colours, so a frame of one plain colour
            // gives a single entry. Alpha is left out.
            var colours = new HashSet<(int, int, int)>();
            for (var y = 0; y < image.Height; y++)
            for (var x = 0; x < image.Width; x++)
            {
                var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                colours.Add((c.R, c.G, c.B));
            }
            return (image.Width, image.Height, colours.ToArray());
        }
        finally
        {
            // The pixels are native memory that the garbage collector does not free, so they are
            // released even when reading fails.
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
