/*
 * Holds an animation's data: curves bound to a property by path, type name and property name, and
 * timed events, beside a frame rate and wrap mode that are only stored here. SetCurve keeps one
 * curve per binding, AddEvent re-sorts the events after each insert, and length is worked out from
 * both lists on every read.
 */
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Assets;

public enum AnimationWrapMode
{
    Once = 0,
    Loop = 1,
    PingPong = 2,
    ClampForever = 3,
}

/// <summary>Keyframed curves for properties of an object tree, plus timed events.</summary>
public sealed class AnimationClip : Object
{
    [SerializeField] private List<AnimationCurveBinding> mCurves = new();
    [SerializeField] private List<AnimationEvent> mEvents = new();
    [SerializeField] private float mFrameRate = 30f;
    [SerializeField] private AnimationWrapMode mWrapMode = AnimationWrapMode.Once;

    public IReadOnlyList<AnimationCurveBinding> curves => mCurves;
    public IReadOnlyList<AnimationEvent> events => mEvents;

    public float frameRate
    {
        get => mFrameRate;
        set => mFrameRate = value;
    }

    public AnimationWrapMode wrapMode
    {
        get => mWrapMode;
        set => mWrapMode = value;
    }

    /// <summary>Time of the last key of any curve or event, in seconds.</summary>
    public float length
    {
        get
        {
            // Starts at zero, so an empty clip has length 0. A curve sorts its keys by time, so
            // its last key is its latest; curves without keys are skipped.
            var end = 0f;
            foreach (var b in mCurves)
                if (b.curve.length > 0) end = Math.Max(end, b.curve[b.curve.length - 1].time);
            foreach (var e in mEvents) end = Math.Max(end, e.time);
            return end;
        }
    }

    /// <summary>Sets (or, with a null curve, removes) the curve of one property.</summary>
    public void SetCurve(string relativePath, Type type, string propertyName, AnimationCurve? curve)
    {
        var typeName = type.FullName ?? type.Name;
        // Removing first makes a second call for the same property a replacement, which moves to
        // the end of the list.
        mCurves.RemoveAll(b => b.path == relativePath && b.type == typeName && b.propertyName == propertyName);
        if (curve is not null)
            mCurves.Add(new AnimationCurveBinding { path = relativePath, type = typeName, propertyName = propertyName, curve = curve });
    }

    public void AddEvent(AnimationEvent e)
    {
        mEvents.Add(e);
        // List.Sort is not stable, so events with equal times may not keep the order they were
        // added in.
        mEvents.Sort((a, b) => a.time.CompareTo(b.time));
    }

    public void ClearCurves() => mCurves.Clear();

    protected internal override Core.Object? CloneAsset() => AssetCopier.Copy(this);
}
