using System.Globalization;
using System.Text;

namespace Tarvelo.Engine.Hosting;

/// <summary>
/// How long the main thread worked on each frame, without the wait for the next frame and the buffer swap:
/// the last <see cref="Capacity"/> frames, each with the wall-clock time it started. Cheap enough to keep on
/// for a whole run; written out once at the end.
/// </summary>
public sealed class FrameWorkTimes
{
    /// <summary>About half an hour at 30 frames per second.</summary>
    public const int DefaultCapacity = 1 << 16;

    private readonly long[] mStartUnixMs;
    private readonly double[] mWorkMs;
    private long mCount;

    public FrameWorkTimes(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        mStartUnixMs = new long[capacity];
        mWorkMs = new double[capacity];
    }

    public int Capacity => mWorkMs.Length;

    /// <summary>Frames recorded, including those the ring has since overwritten.</summary>
    public long Count => mCount;

    public void Add(long startUnixMs, double workMs)
    {
        var i = (int)(mCount % mWorkMs.Length);
        mStartUnixMs[i] = startUnixMs;
        mWorkMs[i] = workMs;
        mCount++;
    }

    /// <summary>The kept frames, oldest first.</summary>
    public (long startUnixMs, double workMs)[] Frames()
    {
        var kept = (int)Math.Min(mCount, mWorkMs.Length);
        var first = mCount - kept;
        var frames = new (long, double)[kept];
        for (var k = 0; k < kept; k++)
        {
            var i = (int)((first + k) % mWorkMs.Length);
            frames[k] = (mStartUnixMs[i], mWorkMs[i]);
        }
        return frames;
    }

    /// <summary>One line per kept frame, oldest first: its start in Unix milliseconds, then its work in milliseconds.</summary>
    public void WriteTo(string path)
    {
        var text = new StringBuilder();
        foreach (var (start, work) in Frames())
            text.Append(start.ToString(CultureInfo.InvariantCulture)).Append(' ')
                .Append(work.ToString("0.000", CultureInfo.InvariantCulture)).Append('\n');
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(path, text.ToString());
    }
}
