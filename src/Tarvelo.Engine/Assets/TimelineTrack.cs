namespace Tarvelo.Engine.Assets;

public enum TimelineTrackKind
{
    Activation = 0,
    Animation = 1,
    Audio = 2,
    Signal = 3,
}

/// <summary>A span of a track: when it plays and what it plays (an animation or audio clip; nothing for activation).</summary>
[Serializable]
public sealed class TimelineClip
{
    public string displayName = "";
    public double start;
    public double duration;
    /// <summary>Seconds into the source clip at which the span starts.</summary>
    public double clipIn;
    public Core.Object? asset;

    public double end => start + duration;
}

/// <summary>A named moment on a signal track; the director raises it to its receivers.</summary>
[Serializable]
public sealed class TimelineMarker
{
    public double time;
    public string name = "";
}

/// <summary>
/// One row of a timeline. What it drives is bound on the playing director by track name, as scene objects
/// cannot be referenced from an asset.
/// </summary>
[Serializable]
public sealed class TimelineTrack
{
    public string name = "";
    public TimelineTrackKind kind;
    /// <summary>Non-empty: a content track kind, played by the mixer registered under this name instead of <see cref="kind"/>.</summary>
    public string customType = "";
    public bool muted;
    public List<TimelineClip> clips = new();
    public List<TimelineMarker> markers = new();
}
