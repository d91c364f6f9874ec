using System.Numerics;
using Tarvelo.Client.App;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Rendering;

namespace Tarvelo.Client.Content;

/// <summary>Says when its object comes into or leaves the camera's view, and while it is in a sector in front of it.</summary>
public sealed class BecameVisibleOrInvisible : Behaviour
{
    public const string VisibleText = "摄像机视野内";
    public const string InvisibleText = "摄像机视野外";
    public const string InSectorText = "小球出现在扇形范围内！";

    public float mDistance = 10f;
    public float mAangle = 90f;

    public bool mIsVisible { get; private set; } = true;

    protected override void OnBecameVisible()
    {
        mIsVisible = true;
        Logger.Log(VisibleText);
    }

    protected override void OnBecameInvisible()
    {
        mIsVisible = false;
        Logger.Log(InvisibleText);
    }

    protected override void Update()
    {
        if (!mIsVisible || Camera.main is not { } cam || !cam) return;
        var ct = cam.transform;
        var to = transform.position - ct.position;
        var distance = to.Length();
        if (distance > mDistance) return;
        if (IsWithinAngle(ct.forward, to, mAangle / 2f)) Logger.Log(InSectorText);
    }

    /// <summary>Whether <paramref name="to"/> lies within <paramref name="halfAngle"/> degrees of <paramref name="forward"/>; a zero vector is at angle 0.</summary>
    public static bool IsWithinAngle(Vector3 forward, Vector3 to, float halfAngle)
    {
        if (to.LengthSquared() < 1e-12f || forward.LengthSquared() < 1e-12f) return true;
        var cos = Math.Clamp(Vector3.Dot(Vector3.Normalize(forward), Vector3.Normalize(to)), -1f, 1f);
        return MathF.Acos(cos) * Mathf.Rad2Deg <= halfAngle;
    }
}
