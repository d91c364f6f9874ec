using System.Collections;
using System.Globalization;
using Tarvelo.Client.App;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Platform.Ar;

namespace Tarvelo.Client.Ar;

/// <summary>
/// A project's description of its spatial maps and their content, shipped as "ProjectSpatialMapInfo" in the
/// project's "prefabs" bundle, with the per-project switches the session reads (drawing, watermark, photo
/// upload, camera far plane). Content that is loaded but not placed waits under the hidden "Root" child.
/// </summary>
public sealed class ProjectSpatialMapInfo : Behaviour
{
    public const string AssetName = "ProjectSpatialMapInfo";
    public const string TestErrorTip = "TestShowSpatialMapAsset Error:";

    public List<SpatialMapInfo> mSpatialMapInfoList = new();
    public bool mIsOpenARDrawLine;
    public Gradient[]? mGradients;
    public bool mIsDefaultWatermark = true;
    public bool mIsUploadScreenshot;
    public float mCameraFar = -1f;

    [NonSerialized] public Transform? mRoot;
    [NonSerialized] public int mTempSpatialMapAsset;

    protected override void Awake()
    {
        var root = new GameObject("Root");
        root.transform.SetParent(transform, false);
        mRoot = root.transform;
        root.SetActive(false);
        mSpatialMapInfoList ??= new List<SpatialMapInfo>();
        foreach (var info in mSpatialMapInfoList)
        {
            info.mHideParent = mRoot;
            info.mMono = this;
            if (info.mUnloadTime < 0)
            {
                // A negative time would unload and reload the content on every sighting.
                Logger.LogWarning("空间地图资源卸载时间为负，按 0 处理:" + info.mId + " " +
                    info.mUnloadTime.ToString(CultureInfo.InvariantCulture));
                info.mUnloadTime = 0;
            }
        }
    }

    /// <summary>Loads the entries marked <see cref="SpatialMapInfo.LoadType.Preload"/> one after another.</summary>
    public IEnumerator PreloadAsset()
    {
        foreach (var info in mSpatialMapInfoList.ToArray())
        {
            if (info.mLoadType == SpatialMapInfo.LoadType.Preload) yield return info.LoadAssetAsync();
        }
        yield return null;
    }

    /// <summary>One recognised block of this frame's found response, handed to every entry in list order.</summary>
    public void OnUpdate(LocalizedBlock block)
    {
        foreach (var info in mSpatialMapInfoList.ToArray()) info.OnUpdate(block);
    }

    /// <summary>Destroys all content now; loads under way end without creating anything.</summary>
    public void Clear()
    {
        StopAllCoroutines();
        foreach (var info in mSpatialMapInfoList) info.Clear();
    }

    /// <summary>The tester's display: shows the next entry's content around the description's origin, the others hidden.</summary>
    public void TestShowSpatialMapAsset()
    {
        if (mRoot is { } root && root && !root.gameObject.activeSelf) root.gameObject.SetActive(true);
        if (mTempSpatialMapAsset >= mSpatialMapInfoList.Count)
        {
            UITextTips.Instance.ShowTextTips(TestErrorTip + mTempSpatialMapAsset.ToString(CultureInfo.InvariantCulture), 2f);
            return;
        }
        for (var i = 0; i < mSpatialMapInfoList.Count; i++)
        {
            if (i == mTempSpatialMapAsset) mSpatialMapInfoList[i].TestShow();
            else mSpatialMapInfoList[i].TestHide();
        }
        mTempSpatialMapAsset = (mTempSpatialMapAsset + 1) % mSpatialMapInfoList.Count;
    }
}
