using System.Numerics;

namespace Tarvelo.Client.Ar;

/// <summary>A named segment of a timeline, from <c>interval.x</c> to <c>interval.y</c> seconds.</summary>
[Serializable]
public sealed class AnimClip
{
    public string name = "";
    public Vector2 interval;
    public bool loop;
    /// <summary>The clip to go on with after this one ends; empty: the default clip.</summary>
    public string joinName = "";
}
