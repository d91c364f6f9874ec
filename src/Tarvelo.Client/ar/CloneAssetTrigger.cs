using System.Numerics;
using Tarvelo.Client.App;
using Tarvelo.Engine.Core;

namespace Tarvelo.Client.Ar;

/// <summary>
/// Places a copy of <see cref="mTemplate"/> under <see cref="mParent"/> (the volume by default) at the parent's
/// origin as the body walks in: on the first entry only, or on every entry when <see cref="TriggerBase.mType"/> is
/// <c>Loop</c>. The copies go with the volume.
/// </summary>
public sealed class CloneAssetTrigger : TriggerBase
{
    public const string EnterText = "CloneTrigger - Enter";

    public GameObject? mTemplate;
    public Transform? mParent;

    /// <summary>Kept for content that sets it; nothing reads it.</summary>
    public bool mLoad;

    public List<GameObject> mAssets { get; private set; } = new();

    protected override void OnInit() => mAssets = new List<GameObject>();

    protected override void OnEnter()
    {
        if (!mTemplate) return;
        if (mType == Type.Loop || mAssets.Count == 0)
        {
            if (!mParent) mParent = transform;
            var clone = Instantiate(mTemplate!, mParent);
            if (!clone.activeSelf) clone.SetActive(true);
            clone.transform.localPosition = Vector3.Zero;
            clone.transform.localRotation = Quaternion.Identity;
            clone.transform.localScale = Vector3.One;
            mAssets.Add(clone);
        }
        Logger.Log(EnterText);
    }

    protected override void OnDestroy()
    {
        foreach (var clone in mAssets)
            if (IsAlive(clone)) DestroyImmediate(clone);
        mAssets.Clear();
    }
}
