using System.Numerics;
using OrvexManager;
using Tarvelo.Client.App;
using Tarvelo.Engine.Core;

namespace Tarvelo.Client.Ar;

/// <summary>
/// Loads <see cref="mAssetName"/> from the current experience's "prefabs" bundle the first time the body walks in
/// and places it under <see cref="mParent"/> (the volume by default) at the parent's origin. It loads at most once,
/// even when the load failed; the placed object goes with the volume.
/// </summary>
/// <remarks>
/// The load is followed through the request's completion, not a routine of the volume, so content that is hidden
/// for a while (localization lost) still gets its object; a load that ends after the volume is gone places nothing.
/// </remarks>
public sealed class LoadAssetTrigger : TriggerBase
{
    public const string Bundle = "prefabs";
    public const string EnterText = "LoadAssetTrigger - Enter";
    public const string FailedText = "资源加载失败：";

    public string mAssetName = "";
    public Transform? mParent;

    /// <summary>The placed object, once the load came back.</summary>
    public GameObject? mAsset;

    /// <summary>Set on the first entry that starts the load.</summary>
    public bool mLoad;

    protected override void OnEnter()
    {
        if (string.IsNullOrEmpty(mAssetName)) return;
        if (!mLoad)
        {
            mLoad = true;
            try
            {
                Load();
            }
            catch (Exception e)
            {
                Logger.LogError(EnterText + ":" + e.Message);
            }
        }
        Logger.Log(EnterText);
    }

    private void Load()
    {
        var name = mAssetName;
        var request = ResourcesManager.Instance.LoadARProjectAssetBundleAsync<GameObject>(Bundle, name);
        if (request is null)
        {
            Logger.LogError(FailedText + name);
            return;
        }
        request.completed += r => Place(r, name);
    }

    private void Place(LoadAssetRequest request, string name)
    {
        if (!IsAlive(this)) return;
        if (request.asset is not GameObject template || !template)
        {
            Logger.LogError(FailedText + name);
            return;
        }
        if (!mParent) mParent = transform;
        var placed = Instantiate(template, mParent);
        mAsset = placed;
        if (!placed.activeSelf) placed.SetActive(true);
        placed.transform.localPosition = Vector3.Zero;
        placed.transform.localScale = Vector3.One;
        placed.transform.localRotation = Quaternion.Identity;
    }

    protected override void OnDestroy()
    {
        if (IsAlive(mAsset)) DestroyImmediate(mAsset);
        mAsset = null;
    }
}
