/*
 * Tests how a response body is handed to a download handler in blocks, using file URLs so that the
 * transfer is much faster than the frames. Discard and FrameRecorder receive the blocks; the first
 * counts bytes, the second also notes order and frame numbers. The tests check that block memory
 * is reused, that a frame takes a bounded number of blocks, and that two transfers share the
 * delivery time. Each writes its own temporary files and deletes them in a finally block.
 */
using Tarvelo.Engine.Net;
using WebRequest = Tarvelo.Engine.Net.WebRequest;

namespace Tarvelo.Engine.Tests.Net;

public sealed class WebRequestBlockTests : EngineTest
{
    /// <summary>
    /// Counts the bytes and keeps none of them, so the handler adds next to nothing to the
    /// allocation being measured.
    /// </summary>
    private sealed class Discard : DownloadHandler
    {
        public long total;

        protected override bool ReceiveData(ReadOnlySpan<byte> data)
        {
            total += data.Length;
            return true;
        }
    }

    [Fact]
    public void Body_blocks_are_reused_rather_than_allocated_for_each_block()
    {
        const int size = 32 * 1024 * 1024;
        var path = Path.Combine(Path.GetTempPath(), "tarvelo-blocks-" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(path, new byte[size]);
        try
        {
            // A first full transfer takes the one-time costs, such as compiling code and creating
            // reusable buffers, out of the measurement that follows.
            var warm = WebRequest.Get(new Uri(path).AbsoluteUri);
            warm.downloadHandler = new Discard();
            warm.SendWebRequest();
            Host.StepUntilRealtime(() => warm.isDone, TimeSpan.FromSeconds(30));

            var receiver = new Discard();
            var r = WebRequest.Get(new Uri(path).AbsoluteUri);
            r.downloadHandler = receiver;
            // Read after the request and handler exist, so the difference covers the transfer
            // alone. The counter spans the whole process, including allocations made on background
            // threads.
            var before = GC.GetTotalAllocatedBytes(precise: true);
            r.SendWebRequest();
            Host.StepUntilRealtime(() => r.isDone, TimeSpan.FromSeconds(30));
            var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

            Assert.Equal(size, receiver.total);
            // The limit is 8 MiB for a 32 MiB body; a fresh buffer for every block would allocate
            // at least the full 32 MiB.
            Assert.True(allocated < size / 4, $"{allocated} bytes allocated to stream {size}");
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>Notes the frame of every block; optionally spins on each one, as a slow handler would.</summary>
    private sealed class FrameRecorder : DownloadHandler
    {
        public readonly List<int> frames = new();
        public long total;
        public byte next;
        public bool ordered = true;
        public double spinMs;

        protected override bool ReceiveData(ReadOnlySpan<byte> data)
        {
            foreach (var b in data)
            {
                // The expected value starts at 0 and wraps from 255 back to 0, as the bytes of
                // CountingFile do, so a lost or swapped block shows up unless it shifts the data
                // by a multiple of 256.
                if (b != next) ordered = false;
                next = (byte)(next + 1);
            }
            total += data.Length;
            frames.Add(Tarvelo.Engine.Core.Time.frameCount);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // Busy-waits on the calling thread so that the time is really spent inside the
            // delivery. With spinMs at 0 the loop ends at once.
            while (clock.Elapsed.TotalMilliseconds < spinMs) { }
            return true;
        }
    }

    private static string CountingFile(int size)
    {
        var path = Path.Combine(Path.GetTempPath(), "tarvelo-blocks-" + Guid.NewGuid().ToString("N"));
        // Byte i holds i modulo 256, the pattern that FrameRecorder checks.
        File.WriteAllBytes(path, Enumerable.Range(0, size).Select(i => (byte)i).ToArray());
        return path;
    }

    private static WebRequest Send(string path, DownloadHandler handler)
    {
        var r = WebRequest.Get(new Uri(path).AbsoluteUri);
        r.downloadHandler = handler;
        r.SendWebRequest();
        return r;
    }

    [Fact]
    public void A_transfer_faster_than_the_frames_is_handed_out_a_queue_at_a_time_and_arrives_whole_and_in_order()
    {
        const int size = 24 * 1024 * 1024;
        var path = CountingFile(size);
        try
        {
            var receiver = new FrameRecorder();
            var r = Send(path, receiver);
            // The reader fills its queue while nobody drains it; then each frame may take one queue's worth.
            Thread.Sleep(300);
            Host.StepUntilRealtime(() => r.isDone, TimeSpan.FromSeconds(30));

            Assert.Equal(size, receiver.total);
            Assert.True(receiver.ordered);
            // Blocks noted with the same frame number were handed out in the same frame, so the
            // largest group is the busiest frame.
            var most = receiver.frames.GroupBy(f => f).Max(g => g.Count());
            Assert.True(most <= 64, $"{most} blocks in one frame");
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void When_a_frames_delivery_time_runs_out_the_next_frame_starts_with_the_transfer_left_waiting()
    {
        const int size = 2 * 1024 * 1024;
        var first = CountingFile(size);
        var second = CountingFile(size);
        try
        {
            // Each block takes longer than a frame's whole delivery time.
            var a = new FrameRecorder { spinMs = 5 };
            var b = new FrameRecorder { spinMs = 5 };
            var ra = Send(first, a);
            var rb = Send(second, b);
            // Gives both transfers time to queue blocks before the first frame, so that they
            // compete for delivery from the start.
            Thread.Sleep(300);
            Host.StepUntilRealtime(() => ra.isDone && rb.isDone, TimeSpan.FromSeconds(60));

            Assert.Equal(size, a.total);
            Assert.Equal(size, b.total);
            // One block a frame, taking turns: neither transfer waits while the other one finishes.
            var all = a.frames.Concat(b.frames).ToArray();
            // A repeated number in the joined list would mean two blocks in one frame, from the
            // same transfer or from both.
            Assert.Equal(all.Length, all.Distinct().Count());
            Assert.True(b.frames[0] < a.frames[^1], $"the second began at frame {b.frames[0]}, after the first ended at {a.frames[^1]}");
        }
        finally
        {
            File.Delete(first);
            File.Delete(second);
        }
    }
}
