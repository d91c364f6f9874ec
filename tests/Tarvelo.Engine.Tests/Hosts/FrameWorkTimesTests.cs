/*
 * Checks the store of frame start and work times: a ring of fixed capacity, the text file it
 * writes, and the values a window host puts into it. The first two tests feed made-up numbers,
 * while the last runs a real window with one deliberately slow frame.
 */
using System.Diagnostics;
using System.Globalization;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Hosting;

namespace Tarvelo.Engine.Tests.Hosts;

public class FrameWorkTimesTests
{
    // capacity, frames added → the starts kept, oldest first
    [Theory]
    [InlineData(4, 0, "")]
    [InlineData(4, 3, "0 1 2")]
    [InlineData(4, 4, "0 1 2 3")]
    [InlineData(4, 9, "5 6 7 8")]
    [InlineData(1, 3, "2")]
    public void The_ring_keeps_the_last_frames_oldest_first(int capacity, int added, string kept)
    {
        var times = new FrameWorkTimes(capacity);
        // Work is half the start, so a pair that got mixed up when slots were overwritten would
        // show.
        for (var i = 0; i < added; i++) times.Add(i, i * 0.5);

        // Count covers overwritten frames too: 9 frames in a ring of 4 give a Count of 9 but only
        // 4 kept.
        Assert.Equal(added, times.Count);
        Assert.Equal(kept, string.Join(" ", times.Frames().Select(f => f.startUnixMs.ToString(CultureInfo.InvariantCulture))));
        Assert.All(times.Frames(), f => Assert.Equal(f.startUnixMs * 0.5, f.workMs));
    }

    [Fact]
    public void The_file_has_one_line_per_kept_frame_with_its_start_and_work()
    {
        var path = Path.Combine(Path.GetTempPath(), "tarvelo-frames-" + Guid.NewGuid().ToString("N"), "f.txt");
        var times = new FrameWorkTimes(2);
        times.Add(1000, 1.25);
        times.Add(1033, 40);
        times.Add(1066, 0.0004);
        try
        {
            // The folder does not exist yet, so WriteTo has to create it. The ring of 2 has
            // dropped the frame at 1000, and three decimals turn 0.0004 into 0.000.
            times.WriteTo(path);
            Assert.Equal("1033 40.000\n1066 0.000\n", File.ReadAllText(path));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    /// <summary>Spins on the main thread for a while in one chosen frame.</summary>
    private sealed class BusyFrame : Behaviour
    {
        public int frame;
        public double milliseconds;
        /// <summary>
        /// Counts updates from 1, so a frame value of 4 means the fourth Update of this behaviour.
        /// </summary>
        private int mSeen;

        protected override void Update()
        {
            if (++mSeen != frame) return;
            var clock = Stopwatch.StartNew();
            // Spinning on the clock guarantees at least the requested time as work on this thread.
            while (clock.Elapsed.TotalMilliseconds < milliseconds) { }
        }
    }

    [WindowFact]
    public void A_window_records_each_frames_work_and_leaves_out_the_wait_for_the_next_frame()
    {
        using var host = new RaylibHost(new EngineOptions { ScreenWidth = 120, ScreenHeight = 90, HasDisplay = true, EchoLogToConsole = false },
            "tarvelo-frame-times-" + Guid.NewGuid().ToString("N"));
        host.Context.Time.targetFrameRate = 5;
        var busy = new GameObject("busy").AddComponent<BusyFrame>();
        busy.frame = 4;
        busy.milliseconds = 60;
        host.frameWorkTimes = new FrameWorkTimes();

        host.Run(8);

        var frames = host.frameWorkTimes.Frames();
        Assert.Equal(8, frames.Length);
        Assert.True(frames.Max(f => f.workMs) >= 60, string.Join(" ", frames.Select(f => f.workMs)));
        // At 5 frames a second each frame lasts 200 ms; most of it is the wait, which is not work.
        var sorted = frames.Select(f => f.workMs).Order().ToArray();
        // The median is used because one slow frame cannot raise it. If the wait were counted, it
        // would lie near 200 ms.
        Assert.True(sorted[sorted.Length / 2] < 100, string.Join(" ", sorted));
        Assert.True(frames.Zip(frames.Skip(1)).All(p => p.First.startUnixMs <= p.Second.startUnixMs));
    }
}
