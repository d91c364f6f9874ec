/*
 * Starts the desktop program with a command line through DesktopProcess and judges the result by
 * its exit code, its two output streams and the files it leaves. The tests share one reading of
 * the codes: 0 for a completed run, 2 for options that cannot be accepted, 1 for accepted options
 * whose run then fails. Headless cases withhold the display, so they also show that no window is
 * needed. Tests that write files use a fresh GUID-named temp folder and remove it in a finally
 * block.
 */
using Tarvelo.Engine.Core;

namespace Tarvelo.Desktop.Tests;

public class DesktopProgramTests
{
    [Fact]
    public void Headless_run_needs_no_display_and_exits_0_after_its_frames()
    {
        var r = DesktopProcess.Run(withoutDisplay: true, "--headless", "--frames", "30");

        // Assert.True is used instead of Assert.Equal so that a failure shows the program's stderr
        // next to the exit code.
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        Assert.Equal("", r.Stderr);
    }

    [Fact]
    public void A_headless_run_writes_one_timed_line_per_frame_at_exit()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarvelo-frame-times-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The test does not create this folder, so reading the file below succeeds only if the
            // run made it.
            var file = Path.Combine(dir, "frames.txt");
            // Taken before the launch, so it is a lower bound for every frame's start stamp.
            var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

            var r = DesktopProcess.Run(withoutDisplay: true, "--headless", "--frames", "12", "--data", Path.Combine(dir, "data"), "--frame-times", file);

            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
            // A line is split at spaces: "1000 2.5" gives start 1000 in Unix milliseconds and work
            // 2.5. Both are parsed with the invariant culture, so a machine with a decimal comma
            // reads them alike.
            var frames = File.ReadAllLines(file).Select(l => l.Split(' ')).ToList();
            Assert.Equal(12, frames.Count);
            var starts = frames.Select(f => long.Parse(f[0], System.Globalization.CultureInfo.InvariantCulture)).ToList();
            var work = frames.Select(f => double.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture)).ToList();
            // Stamped by the wall clock in order, and each frame's work is a real, finite duration.
            Assert.All(starts, t => Assert.InRange(t, before, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            // Sorting keeps equal values, so two frames stamped in the same millisecond pass; only
            // a step backwards fails.
            Assert.Equal(starts.Order(), starts);
            // NaN compares below 0.0 and infinity above the upper limit, so both fail here.
            Assert.All(work, w => Assert.InRange(w, 0.0, 60_000.0));
            // A column of zeros would pass the range check, so at least one frame must show
            // measured time.
            Assert.Contains(work, w => w > 0);
        }
        finally
        {
            // Without the check, a run that failed before creating the folder would make Delete
            // throw and hide the real assertion failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(DesktopProcess.SigInt)]
    [InlineData(DesktopProcess.SigTerm)]
    public void Ctrl_C_or_a_stop_signal_ends_a_headless_run_cleanly(int signal) => EndsCleanlyOn(signal, headless: true);

    [WindowTheory]
    [InlineData(DesktopProcess.SigInt)]
    public void Ctrl_C_ends_a_window_run_cleanly(int signal) => EndsCleanlyOn(signal, headless: false);

    /// <summary>
    /// Passes no --frames, so the run has no frame count to stop at and the signal has to end it.
    /// The headless flag sets both the withheld display and the option, which keeps the two in
    /// step.
    /// </summary>
    private static void EndsCleanlyOn(int signal, bool headless)
    {
        // Returning early makes the case count as passed on Windows, not as skipped.
        if (OperatingSystem.IsWindows()) return; // no POSIX signals to send

        var r = DesktopProcess.RunUntilSignalled(withoutDisplay: headless, "MainScene loaded", signal,
            headless ? ["--headless"] : []);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        Assert.Equal("", r.Stderr);
    }

    /// <summary>
    /// Each row is one whole command line, gathered into the params array: an unknown option, a
    /// missing value, three malformed values and a pair that does not go together.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "ten")]
    [InlineData("--size", "big")]
    [InlineData("--server", "nowhere")]
    [InlineData("--headless", "--screenshot", "shot.png")]
    public void Bad_options_exit_2_with_the_reason_and_usage_on_stderr(params string[] args)
    {
        var r = DesktopProcess.Run(withoutDisplay: true, args);

        Assert.Equal(2, r.ExitCode);
        Assert.Equal("", r.Stdout);
        Assert.StartsWith("Tarvelo.Desktop: ", r.Stderr);
        // Only the first line is searched, because the usage text below could name the option
        // anyway. In the last row args[0] is "--headless", so the message about the pair must name
        // that one too.
        Assert.Contains(args[0], r.Stderr.Split('\n')[0]);
        Assert.Contains("Usage: Tarvelo.Desktop [options]", r.Stderr);
    }

    [Fact]
    public void A_headless_run_reads_its_settings_and_writes_a_log_file_only_when_asked()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarvelo-desktop-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var settings = Path.Combine(dir, "settings.json");
            Directory.CreateDirectory(dir);
            File.WriteAllText(settings, """{ "server": "http://127.0.0.1:9", "dev": true }""");
            // The logs folder does not exist yet; the run has to create it.
            var log = Path.Combine(dir, "logs", "run.log");

            var withLog = DesktopProcess.Run(withoutDisplay: true, "--headless", "--frames", "3", "--data", Path.Combine(dir, "data"),
                "--settings", settings, "--log-file", log);
            // Same settings and data folder as the first run, so --log-file is the only difference
            // between the two.
            var withoutLog = DesktopProcess.Run(withoutDisplay: true, "--headless", "--frames", "3", "--data", Path.Combine(dir, "data"),
                "--settings", settings);

            Assert.True(withLog.ExitCode == 0, $"exit {withLog.ExitCode}\n{withLog.Stderr}");
            Assert.True(withoutLog.ExitCode == 0, $"exit {withoutLog.ExitCode}\n{withoutLog.Stderr}");
            // Contains on an array compares whole elements, so one log line must be exactly this
            // text, with no prefix.
            Assert.Contains("MainScene loaded", File.ReadAllLines(log));
            // Searches after both runs: a second .log file anywhere under the folder would fail
            // this.
            Assert.Equal([log], Directory.GetFiles(dir, "*.log", SearchOption.AllDirectories));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_broken_or_missing_settings_file_exits_1_without_showing_its_contents()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarvelo-desktop-tests", Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(dir);
            var settings = Path.Combine(dir, "settings.json");
            // Both closing braces are missing, so the parser meets the error after the secret; a
            // message quoting its input would reveal it.
            File.WriteAllText(settings, """{ "positioning": { "apiSecret": "hidden-value" """);

            var broken = DesktopProcess.Run(withoutDisplay: true, "--headless", "--frames", "1", "--data", dir, "--settings", settings);
            var missing = DesktopProcess.Run(withoutDisplay: true, "--headless", "--frames", "1", "--data", dir,
                "--settings", Path.Combine(dir, "none.json"));

            Assert.Equal(1, broken.ExitCode);
            Assert.Contains("not valid client settings", broken.Stderr);
            Assert.DoesNotContain("hidden-value", broken.Stderr + broken.Stdout);
            // A settings file named on the command line but absent is an error; the run does not
            // fall back to defaults.
            Assert.Equal(1, missing.ExitCode);
            Assert.Contains("no settings file", missing.Stderr);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Help_prints_usage_and_exits_0()
    {
        var r = DesktopProcess.Run(withoutDisplay: true, "--help");

        Assert.Equal(0, r.ExitCode);
        Assert.Contains("Usage: Tarvelo.Desktop [options]", r.Stdout);
        // Requested help goes to stdout and leaves stderr empty, the reverse of the usage shown
        // for bad options.
        Assert.Equal("", r.Stderr);
    }

    [Fact]
    public void Window_run_without_a_display_fails_with_a_message_instead_of_crashing()
    {
        // Without --headless the run wants a window, and the display is withheld. The options
        // themselves are valid, hence exit code 1 and not 2.
        var r = DesktopProcess.Run(withoutDisplay: true, "--frames", "1");

        Assert.Equal(1, r.ExitCode);
        Assert.Contains("cannot open a window", r.Stderr);
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Window_run_writes_a_screenshot_of_its_last_frame(bool dev)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarvelo-desktop-" + Guid.NewGuid().ToString("N"));
        // Neither the folder nor "nested" exists beforehand, so the run must create both levels.
        var shot = Path.Combine(dir, "nested", "last.png");
        try
        {
            string[] devFlag = dev ? ["--dev"] : [];
            var r = DesktopProcess.Run(withoutDisplay: false, ["--frames", "30", "--size", "360x640", "--screenshot", shot, .. devFlag]);

            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
            var png = PngImage.Read(shot);
            Assert.Equal((360, 640), (png.Width, png.Height));

            // The window shows the app's first page over the clear colour, and in a developer run the FPS line in
            // the top-left corner: the picture is neither the bare clear colour nor one flat fill (a blank or
            // unread frame).
            Color32 clear = DesktopApp.ClearColor;
            var painted = 0;
            var outside = 0;
            var overlayInk = 0;
            var colours = new HashSet<int>();
            for (var y = 0; y < png.Height; y++)
            for (var x = 0; x < png.Width; x++)
            {
                var (r8, g8, b8, _) = png[x, y];
                // The 200 by 40 corner is counted apart, so the FPS line adds nothing to the
                // page's painted pixels or colours. At 360x640 that leaves 230400 - 8000 = 222400
                // pixels outside.
                if (x < 200 && y < 40)
                {
                    overlayInk += r8 > 200 && g8 > 200 && b8 > 200 ? 1 : 0;
                    continue;
                }
                outside++;
                // One step of difference per channel is allowed for rounding: a clear value of 10
                // matches 9 to 11.
                var isClear = Math.Abs(r8 - clear.r) <= 1 && Math.Abs(g8 - clear.g) <= 1 && Math.Abs(b8 - clear.b) <= 1;
                if (!isClear) painted++;
                // Packs the channels into one int so that equal colours collapse in the set: (1,
                // 2, 3) becomes 66051.
                colours.Add((r8 << 16) | (g8 << 8) | b8);
            }
            // With 222400 pixels outside the corner, more than 111200 must differ from the clear
            // colour.
            Assert.True(painted > outside / 2, $"only {painted} of {outside} pixels show the first page");
            // One flat fill gives one colour and a plain box on the clear colour gives two, so
            // three is the least that suggests a page.
            Assert.True(colours.Count >= 3, $"the frame holds {colours.Count} colour(s): blank, not a page");
            // The other branch demands zero bright pixels, so a page that draws near-white in this
            // corner fails the non-developer case.
            if (dev) Assert.True(overlayInk > 20, $"the FPS line left only {overlayInk} bright pixels");
            else Assert.True(overlayInk == 0, $"{overlayInk} bright pixels where a developer run shows the FPS line");
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
