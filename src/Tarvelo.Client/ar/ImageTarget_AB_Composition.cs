using System.Collections;
using System.Numerics;
using Tarvelo.Client.App;
using Tarvelo.Engine.Core;

namespace Tarvelo.Client.Ar;

/// <summary>
/// Two pictures (A, the first target, and B, the second) that show content only while both are recognised,
/// optionally a distance range apart, and with B in a given direction as seen from A. The composition object
/// sits midway between them, turned halfway between their turns; "Centre" content rides on it.
/// </summary>
public sealed class ImageTarget_AB_Composition : ImageTargetComposition
{
    /// <summary>Where B must be as seen from A; one value only, a combined value never passes.</summary>
    public enum EDirection
    {
        All = 1,
        Left = 2,
        Right = 4,
        Horizontal = 8,
        Up = 16,
        Down = 32,
        Vertical = 64,
    }

    public const string NeedsTwoText = "ImageTarget_AB_Composition: 需要两个不同的目标:";

    public bool m_IsShow;
    public bool m_OpenRangeLimit;
    public float m_MinDis = 0.1f;
    public float m_MaxDis = 2f;
    public float m_Dis;
    public EDirection m_Direction = EDirection.All;
    public float m_AngleThreshold = 2.5f;
    public bool m_IsWithinRange;
    public bool m_IsDirection;
    public List<Vector3> targetPoints = new();

    private bool mUsable;

    private ImageTargetControllerCustom? A => mUsable ? m_ImageTargetControllers![0] : null;
    private ImageTargetControllerCustom? B => mUsable ? m_ImageTargetControllers![1] : null;

    protected override void Start()
    {
        var list = m_ImageTargetControllers;
        mUsable = list is { Length: >= 2 } && IsAlive(list[0]) && IsAlive(list[1]) && list[0] != list[1];
        if (list is not null && !mUsable) Logger.LogWarning(NeedsTwoText + gameObject.name);
        base.Start();
    }

    /// <summary>Creates the content, then takes A's scale and moves "Centre" content onto the composition.</summary>
    public override IEnumerator PreloadAsset()
    {
        yield return base.PreloadAsset();
        if (isDestroyed) yield break;
        if (A is { } a) transform.localScale = a.transform.localScale;
        foreach (var info in m_CompositionShowInfo)
        {
            if (info?.showType != CompositionShowInfo.EShowType.Centre || !IsAlive(info.m_Asset)) continue;
            var t = info.m_Asset!.transform;
            t.SetParent(transform, worldPositionStays: false);
            t.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            t.localScale = Vector3.One;
        }
    }

    protected override bool isShowing => m_IsShow;

    // Both recognised shows nothing by itself: the range and direction decide each frame.
    protected override void OnTrackedChanged(bool tracked)
    {
        if (!tracked) LostStep();
    }

    protected override void SucceedStep()
    {
        base.SucceedStep();
        m_IsShow = true;
    }

    protected override void LostStep()
    {
        base.LostStep();
        m_IsShow = false;
    }

    protected override void Update()
    {
        if (!m_IsTracked || A is not { } a || B is not { } b) return;

        targetPoints.Clear();
        foreach (var t in mTargets) targetPoints.Add(t.transform.localPosition);
        var centre = Vector3.Zero;
        foreach (var p in targetPoints) centre += p;
        if (targetPoints.Count > 0) centre /= targetPoints.Count;
        transform.SetLocalPositionAndRotation(centre, Quaternion.Slerp(a.transform.localRotation, b.transform.localRotation, 0.5f));

        var from = a.transform.position;
        var to = b.transform.position;
        if (m_OpenRangeLimit)
        {
            m_Dis = Vector3.Distance(from, to);
            m_IsWithinRange = m_MinDis < m_Dis && m_Dis < m_MaxDis;
        }
        else
        {
            m_IsWithinRange = true;
        }
        m_IsDirection = DirectionHolds(m_Direction, a.transform.right, a.transform.up, to - from, m_AngleThreshold);

        if (m_IsWithinRange && m_IsDirection)
        {
            if (!m_IsShow) SucceedStep();
        }
        else if (m_IsShow)
        {
            LostStep();
        }
    }

    /// <summary>
    /// Whether <paramref name="offset"/> (A to B) lies in <paramref name="direction"/> from A: s = 90 × (axis · d)
    /// with d the unit offset, the axis A's right for the horizontal values and A's up for the vertical ones;
    /// the sign of s as the value says, and 90 − |s| below the threshold. A and B at one point pass only for All.
    /// </summary>
    public static bool DirectionHolds(EDirection direction, Vector3 right, Vector3 up, Vector3 offset, float threshold)
    {
        if (direction == EDirection.All) return true;
        var length = offset.Length();
        if (!(length > 1e-6f)) return false;
        var d = offset / length;
        float s;
        bool sign;
        switch (direction)
        {
            case EDirection.Left: s = 90 * Vector3.Dot(right, d); sign = s < 0; break;
            case EDirection.Right: s = 90 * Vector3.Dot(right, d); sign = s > 0; break;
            case EDirection.Horizontal: s = 90 * Vector3.Dot(right, d); sign = true; break;
            case EDirection.Up: s = 90 * Vector3.Dot(up, d); sign = s > 0; break;
            case EDirection.Down: s = 90 * Vector3.Dot(up, d); sign = s < 0; break;
            case EDirection.Vertical: s = 90 * Vector3.Dot(up, d); sign = true; break;
            default: return false;
        }
        return sign && 90 - Math.Abs(s) < threshold;
    }
}
