/*
 * Holds one curve key as four floats; tangents left out are 0, which means a flat slope. Equality
 * compares the four exactly, without tolerance, and the hash uses the same fields, so equal keys
 * work in sets and dictionaries.
 */
namespace Tarvelo.Engine.Assets;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time with the slopes either side.</summary>
[Serializable]
public struct Keyframe : IEquatable<Keyframe>
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }

    public readonly bool Equals(Keyframe o) =>
        time == o.time && value == o.value && inTangent == o.inTangent && outTangent == o.outTangent;

    public override readonly bool Equals(object? obj) => obj is Keyframe k && Equals(k);
    public override readonly int GetHashCode() => HashCode.Combine(time, value, inTangent, outTangent);
}
