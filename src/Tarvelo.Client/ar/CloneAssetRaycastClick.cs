using System.Numerics;
using Tarvelo.Engine.Core;

namespace Tarvelo.Client.Ar;

/// <summary>
/// Places a copy of <see cref="mTemplate"/> under <see cref="mParent"/> (its own object by default) at the parent's
/// origin: once, or on every accepted tap when <see cref="RaycastClickBase.mType"/> is <c>Loop</c>. The copies go
/// with the action.
/// </summary>
public sealed class CloneAssetRaycastClick : RaycastClickBase
{
    public GameObject? mTemplate;
    public Transform? mParent;
    public float mIntervalTime = 0.2f;

    public List<GameObject> mAssets { get; private set; } = new();

    private float mTime;

    protected override void Awake()
    {
        mTime = -mIntervalTime;
        mAssets = new List<GameObject>();
    }

    protected override void OnEnter(float distance)
    {
        if (!IntervalPassed(ref mTime, mIntervalTime)) return;
        if (!mTemplate) return;
        if (mType != Type.Loop && mAssets.Count > 0) return;
        if (!mParent) mParent = transform;
        var clone = Instantiate(mTemplate!, mParent);
        if (!clone.activeSelf) clone.SetActive(true);
        clone.transform.localPosition = Vector3.Zero;
        clone.transform.localRotation = Quaternion.Identity;
        clone.transform.localScale = Vector3.One;
        mAssets.Add(clone);
    }

    protected override void OnDestroy()
    {
        foreach (var clone in mAssets)
            if (IsAlive(clone)) DestroyImmediate(clone);
        mAssets.Clear();
    }
}
