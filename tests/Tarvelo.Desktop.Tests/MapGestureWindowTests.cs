using System.Globalization;
using System.Numerics;

namespace Tarvelo.Desktop.Tests;

/// <summary>
/// The map under <c>--touch</c> in a window, with the gestures a person makes with a mouse through the X input
/// device: a drag pans, Ctrl+wheel zooms at the pointer, Ctrl+drag is one finger and pans, Ctrl+Shift+drag adds
/// the finger mirrored about the window centre and pinches. A marker's place on screen before and after tells
/// what the map did.
/// </summary>
public sealed class MapGestureWindowTests : IDisposable
{
    private const string Marker = "UIMap/CenterPanel/UIMapMarkerItem/ButMarker";

    private readonly string mRoot = Path.Combine(Path.GetTempPath(), "tarvelo-touch-" + Guid.NewGuid().ToString("N"));

    public MapGestureWindowTests() => Directory.CreateDirectory(mRoot);

    public void Dispose()
    {
        try
        {
            Directory.Delete(mRoot, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Boots to the map at zoom 14, prints where the first marker is, lets <paramref name="gesture"/> act on the
    /// window (given the window and its size), and returns the marker's place before and after, window pixels.
    /// </summary>
    private (Vector2 before, Vector2 after, Vector2 size) Play(Action<string, Vector2> gesture)
    {
        var file = Path.Combine(mRoot, "scenario.txt");
        File.WriteAllText(file, $"""
            wait-window UIWarmPrompt 30
            click UIWarmPrompt/CenterPanel/ButAgree
            wait-window UIDiscovery 60
            click UIMian/BottomPanel/ButMap
            wait-window UIMap 10
            wheel UIMap/CenterPanel -20 ctrl
            frames 30
            locate UIMap
            locate {Marker}
            wait-moved {Marker} 30 60
            locate {Marker}

            """);
        var settings = Path.Combine(mRoot, "settings.json");
        // The fix about a kilometre from the first experience, so its marker starts well off the centre and a
        // pinch about the centre moves it far enough to measure.
        File.WriteAllText(settings, """
            {
              "device": { "permissions": { "ACCESS_FINE_LOCATION": "granted" } },
              "location": { "latitude": 39.8972348, "longitude": 116.3926659 }
            }
            """);

        var r = DesktopProcess.RunActing(false, "at " + Marker, (printed, pid) =>
        {
            var page = At(printed, "UIMap").Single();
            using var pointer = PointerLock.Take();
            var window = XDo.Run("search", "--sync", "--pid", pid.ToString(CultureInfo.InvariantCulture)).Split('\n')[0];
            // Right of the test windows in the top-left corner and of the windows other runs open in the middle.
            XDo.Run("windowmove", "--sync", window, "740", "0");
            XDo.Run("windowraise", window);
            XDo.Run("windowfocus", "--sync", window);
            gesture(window, page * 2);
        }, "--touch", "--data", Path.Combine(mRoot, "data"), "--settings", settings, "--script", file);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var marks = At(r.Stdout, Marker).ToArray();
        Assert.Equal(2, marks.Length);
        return (marks[0], marks[1], At(r.Stdout, "UIMap").Single() * 2);
    }

    private static IEnumerable<Vector2> At(string printed, string path) =>
        printed.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("at " + path + " ", StringComparison.Ordinal))
            .Select(l => l.Split(' '))
            .Select(w => new Vector2(float.Parse(w[2], CultureInfo.InvariantCulture), float.Parse(w[3], CultureInfo.InvariantCulture)));

    /// <summary>xdotool words for a left-button drag from <paramref name="from"/> to <paramref name="to"/> in steps, a hand's pace apart.</summary>
    private static List<string> Drag(string window, Vector2 from, Vector2 to, params string[] keys)
    {
        string P(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);
        var words = new List<string> { "mousemove", "--window", window, P(from.X), P(from.Y) };
        foreach (var k in keys) words.AddRange(["keydown", k]);
        // Pauses at the press and at the release outlast a few frames of a loaded machine, so the app sees the
        // button go down where the pointer starts and up where it ends.
        words.AddRange(["sleep", "0.3", "mousedown", "1", "sleep", "0.3"]);
        const int steps = 10;
        for (var i = 1; i <= steps; i++)
        {
            var at = Vector2.Lerp(from, to, i / (float)steps);
            words.AddRange(["sleep", "0.05", "mousemove", "--window", window, P(at.X), P(at.Y)]);
        }
        words.AddRange(["sleep", "0.3", "mouseup", "1"]);
        foreach (var k in keys.Reverse()) words.AddRange(["keyup", k]);
        return words;
    }

    // keys held → a mouse drag (none) or a finger (Ctrl)
    [WindowTheory]
    [InlineData("")]
    [InlineData("ctrl")]
    public void A_drag_pans_the_map_with_the_ground_under_the_pointer(string held)
    {
        var keys = held.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var move = new Vector2(80, 120);
        var (before, after, _) = Play((window, _) => XDo.Run([.. Drag(window, new Vector2(200, 300), new Vector2(200, 300) + move, keys)]));

        Assert.True(Vector2.Distance(after - before, move) <= 3, $"the marker moved {after - before}, the pointer {move}");
    }

    [WindowFact]
    public void A_ctrl_wheel_notch_brings_the_ground_under_the_pointer_to_the_centre_and_zooms_out_a_tenth()
    {
        var pointer = new Vector2(150, 300);
        // Pauses of a few frames of a loaded machine around the notch, so the app sees Ctrl held when the notch comes.
        var (before, after, size) = Play((window, _) => XDo.Run("mousemove", "--window", window, "150", "300", "sleep", "0.3",
            "keydown", "ctrl", "sleep", "0.4", "click", "5", "sleep", "0.4", "keyup", "ctrl"));

        // The first notch of a Ctrl+wheel gesture centres the map on the pointer's ground, then zooms about it.
        var expected = size / 2 + (before - pointer) * MathF.Pow(2, -0.1f);
        Assert.True(Vector2.Distance(after, expected) <= 3, $"the marker went from {before} to {after}, expected {expected}");
    }

    [WindowFact]
    public void Ctrl_shift_drag_pinches_about_the_window_centre()
    {
        var (before, after, size) = Play((window, _) => XDo.Run([.. Drag(window, new Vector2(200, 400), new Vector2(150, 300), "ctrl", "shift")]));

        // Fingers drawn apart zoom in about the centre: the marker moves straight away from it.
        var centre = size / 2;
        var (from, to) = (before - centre, after - centre);
        Assert.True(to.Length() > from.Length() * 1.3f, $"the marker went from {from} to {to} off the centre");
        var turn = MathF.Abs(from.X * to.Y - from.Y * to.X) / (from.Length() * to.Length());
        Assert.True(turn < 0.05f, $"the marker went from {from} to {to} off the centre");
    }
}
