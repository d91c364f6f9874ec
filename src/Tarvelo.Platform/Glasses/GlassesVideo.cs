using Tarvelo.Engine.Core;

namespace Tarvelo.Platform.Glasses;

/// <summary>
/// The glasses stand-in's video side for one run: its settings, the answers that wait for a later frame, and
/// the recordings whose frames are taken each frame after the content has moved.
/// </summary>
public sealed class GlassesVideo : IDisposable
{
    private const string AnswerPhase = "glasses video answers";
    private const string FramePhaseName = "glasses video frames";

    private static readonly RunLocal<GlassesVideo> sCurrent = new(() => new GlassesVideo(), nameof(GlassesVideo));

    private readonly List<Pending> mPending = new();
    private readonly List<VideoCapture> mRecording = new();
    private GlassesSettings mSettings = new();

    public static GlassesVideo Current => sCurrent.Value;

    public GlassesSettings settings => mSettings;

    public void Configure(GlassesSettings? settings) => mSettings = settings ?? new GlassesSettings();

    /// <summary>Whether the settings make <paramref name="step"/> fail.</summary>
    internal bool Fails(string step) => string.Equals(mSettings.fail, step, StringComparison.OrdinalIgnoreCase);

    /// <summary>The supported resolutions in the order the settings list them; unreadable entries are skipped with a warning.</summary>
    public IReadOnlyList<VideoResolution> Resolutions()
    {
        var list = new List<VideoResolution>();
        foreach (var text in mSettings.videoResolutions ?? [])
        {
            if (VideoResolution.Parse(text) is { } r) list.Add(r);
            else Debug.LogWarning($"glasses.videoResolutions: \"{text}\" is not WIDTHxHEIGHT@RATE with even sizes; skipped");
        }
        return list;
    }

    /// <summary>Runs <paramref name="answer"/> on the main thread in a later frame, once <paramref name="ready"/> holds.</summary>
    internal void Later(Action answer, Func<bool>? ready = null)
    {
        EnsurePhases();
        mPending.Add(new Pending(Time.frameCount, ready, answer));
    }

    internal void StartFrames(VideoCapture capture)
    {
        EnsurePhases();
        if (!mRecording.Contains(capture)) mRecording.Add(capture);
    }

    internal void StopFrames(VideoCapture capture) => mRecording.Remove(capture);

    private void EnsurePhases()
    {
        var phases = EngineContext.Current.Phases;
        if (!phases.Has(FramePhase.Update, AnswerPhase)) phases.Add(FramePhase.Update, AnswerPhase, Deliver);
        // After LateUpdate behaviours the frame's content is where it will be drawn.
        if (!phases.Has(FramePhase.LateUpdate, FramePhaseName)) phases.Add(FramePhase.LateUpdate, FramePhaseName, TakeFrames, order: 1000);
    }

    private void Deliver()
    {
        var frame = Time.frameCount;
        var ready = mPending.Where(p => p.frame < frame && (p.ready is null || p.ready())).ToList();
        foreach (var p in ready)
        {
            mPending.Remove(p);
            try
            {
                p.answer();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    private void TakeFrames()
    {
        foreach (var capture in mRecording.ToArray())
        {
            try
            {
                capture.TakeFrames();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    /// <summary>The run ends: unfinished recordings are abandoned, so no ffmpeg outlives it.</summary>
    public void Dispose()
    {
        foreach (var capture in mRecording.ToArray()) capture.Dispose();
        mRecording.Clear();
        mPending.Clear();
    }

    private sealed record Pending(int frame, Func<bool>? ready, Action answer);
}
