using Tarvelo.Client.App;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Media;

namespace Tarvelo.Client.Ar;

/// <summary>
/// Plays named segments of the timeline on its object like animation clips: a segment loops, goes on with its
/// <see cref="AnimClip.joinName"/>, or returns to <see cref="defaultAnimName"/>. A segment with nowhere else to
/// go holds on its last moment instead of running on into the rest of the timeline.
/// </summary>
public sealed class TimelineAnimation : Behaviour
{
    public const string NotFoundText = "找不到对应动画:";

    public List<AnimClip> animClips = new();
    public string defaultAnimName = "";

    public PlayableDirector? mTimelinePlayer { get; private set; }
    public string curAnimName { get; private set; } = "";
    public AnimClip? mCurAnimClip { get; private set; }

    private bool mHolding;
    private bool mSaidNoPlayer;

    protected override void Awake() => mTimelinePlayer = GetComponent<PlayableDirector>();

    protected override void Start() => Play(defaultAnimName);

    public AnimClip? GetAnimClipByName(string name) => animClips.Find(c => c is not null && c.name == name);

    public void Play(string name)
    {
        name ??= "";
        if (name == curAnimName) return;
        if (!Player()) return;
        mCurAnimClip = GetAnimClipByName(name);
        if (mCurAnimClip is null)
        {
            Logger.LogError(NotFoundText + name);
            // Forgetting the old name too lets a later Play of it start it again.
            curAnimName = "";
            return;
        }
        curAnimName = name;
        mHolding = false;
        mTimelinePlayer!.time = mCurAnimClip.interval.X;
        mTimelinePlayer.Play();
    }

    protected override void Update()
    {
        if (mCurAnimClip is not { } clip || mHolding || !mTimelinePlayer) return;
        var player = mTimelinePlayer!;
        if (player.time < clip.interval.Y) return;
        if (clip.loop)
        {
            player.time = clip.interval.X;
            return;
        }
        var next = string.IsNullOrEmpty(clip.joinName) ? defaultAnimName : clip.joinName;
        if (next == curAnimName || GetAnimClipByName(next) is null)
        {
            // Nowhere to go: stay on the segment's end rather than play whatever follows it on the timeline.
            mHolding = true;
            player.time = clip.interval.Y;
            player.Evaluate();
            player.Pause();
            return;
        }
        Play(next);
    }

    private bool Player()
    {
        if (mTimelinePlayer) return true;
        if (!mSaidNoPlayer) Logger.LogWarning($"TimelineAnimation {name}: no timeline player on the object, nothing to play");
        mSaidNoPlayer = true;
        return false;
    }
}
