using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Assets;

/// <summary>Tracks of activation, animation, audio and signal spans that a director plays together.</summary>
public sealed class TimelineAsset : Object
{
    [SerializeField] private List<TimelineTrack> mTracks = new();
    [SerializeField] private double mFrameRate = 30.0;
    // Negative: the end of the last clip or marker.
    [SerializeField] private double mFixedDuration = -1.0;

    public List<TimelineTrack> tracks => mTracks;

    public double frameRate
    {
        get => mFrameRate;
        set => mFrameRate = value;
    }

    public double duration
    {
        get
        {
            if (mFixedDuration >= 0) return mFixedDuration;
            var end = 0.0;
            foreach (var t in mTracks)
            {
                foreach (var c in t.clips) end = Math.Max(end, c.end);
                foreach (var m in t.markers) end = Math.Max(end, m.time);
            }
            return end;
        }
        set => mFixedDuration = value;
    }

    public TimelineTrack? FindTrack(string name) => mTracks.Find(t => t.name == name);

    protected internal override Core.Object? CloneAsset() => AssetCopier.Copy(this);
}
