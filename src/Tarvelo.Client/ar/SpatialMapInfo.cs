using System.Collections;
using System.Globalization;
using System.Numerics;
using Tarvelo.Client.App;
using Tarvelo.Engine.Core;
using Tarvelo.Platform.Ar;

namespace Tarvelo.Client.Ar;

/// <summary>
/// One spatial map of a project and its content: when the content is loaded, where it hangs, and when it is
/// shown, hidden or unloaded as the map's block is or is not the one recognised.
/// </summary>
[Serializable]
public sealed class SpatialMapInfo
{
    public const string PrefabsBundle = "prefabs";

    /// <summary>When the content loads; the values are fixed.</summary>
    public enum LoadType
    {
        /// <summary>While the session assembles.</summary>
        Preload = 0,

        /// <summary>When the block is first recognised.</summary>
        UseLoad = 1,
    }

    /// <summary>Where the content is; the values are fixed.</summary>
    public enum State
    {
        /// <summary>Unloaded after the unload time; the next sighting loads it again.</summary>
        None = 0,
        NotLoaded = 1,
        Loading = 2,

        /// <summary>Created under the hidden root, not placed yet.</summary>
        Loaded = 3,

        /// <summary>The load failed; it is not tried again in this session.</summary>
        LoadFail = 4,

        /// <summary>Shown on its block.</summary>
        Succeed = 5,

        /// <summary>Placed, but hidden because another block is recognised.</summary>
        Failure = 6,
    }

    public LoadType mLoadType = LoadType.UseLoad;

    /// <summary>The block's identifier in the positioning service.</summary>
    public string mId = "";

    /// <summary>The content template in the project's "prefabs" bundle.</summary>
    public string mAssetName = "";

    /// <summary>Seconds without a sighting after which placed content is destroyed; 0 keeps it.</summary>
    public int mUnloadTime;

    [NonSerialized] public Transform? mHideParent;
    [NonSerialized] public GameObject? mAsset;
    [NonSerialized] public State mState = State.NotLoaded;

    /// <summary>Kept for content that counts failed sightings; nothing here uses it.</summary>
    [NonSerialized] public int mLocalizeFailure;

    /// <summary>Time (seconds since start) of the last sighting.</summary>
    [NonSerialized] public float mCurUnloadTime;

    /// <summary>The description the load routines run on.</summary>
    [NonSerialized] public ProjectSpatialMapInfo? mMono;

    // Moves on each Clear, so a load that was under way then creates nothing when its asset arrives.
    [NonSerialized] private int mGeneration;

    public IEnumerator LoadAssetAsync()
    {
        var start = Time.realtimeSinceStartupAsDouble;
        var generation = mGeneration;
        mState = State.Loading;
        if (string.IsNullOrEmpty(mAssetName))
        {
            // Left in Loading: there is nothing to load and nothing to try again.
            Logger.LogWarning("资源名为空，无法加载空间地图资源:" + mId);
            yield break;
        }
        EventManager.Instance.SendListening(EventEnum.SpatialMapAssetBeginLoadEvent);
        var request = ResourcesManager.Instance.LoadARProjectAssetBundleAsync<GameObject>(PrefabsBundle, mAssetName);
        if (request is not null) yield return request;
        if (generation != mGeneration) yield break;

        int result;
        if (request?.asset is GameObject template)
        {
            mState = State.Loaded;
            mAsset = Object.Instantiate(template, mHideParent, false);
            mAsset.name = template.name;
            ResetLocal(mAsset.transform);
            Logger.Log("资源加载成功：" + mAssetName);
            result = 1;
        }
        else
        {
            mState = State.LoadFail;
            Logger.LogError("资源加载失败：" + mAssetName);
            result = 0;
        }
        EventManager.Instance.SendListening(EventEnum.SpatialMapAssetFinishLoadEvent, result);
        Logger.Log(" ============================================ " +
            (Time.realtimeSinceStartupAsDouble - start).ToString("F3", CultureInfo.InvariantCulture));
    }

    /// <summary>One recognised block of this frame's found response.</summary>
    public void OnUpdate(LocalizedBlock block)
    {
        if (string.Equals(block.Id, mId, StringComparison.Ordinal))
        {
            mCurUnloadTime = Time.time;
            switch (mState)
            {
                case State.None:
                case State.NotLoaded:
                    if (mMono is { } mono && mono) mono.StartCoroutine(LoadAssetAsync());
                    break;
                case State.Loaded:
                    mState = State.Succeed;
                    if (mAsset is { } content && content)
                    {
                        content.SetActive(true);
                        content.transform.SetParent(block.Transform, false);
                        ResetLocal(content.transform);
                    }
                    break;
                case State.Failure:
                    mState = State.Succeed;
                    if (mAsset is { } shown && shown) shown.SetActive(true);
                    break;
            }
        }
        else if (mState == State.Succeed)
        {
            mState = State.Failure;
            if (mAsset is { } hidden && hidden) hidden.SetActive(false);
        }

        if (mUnloadTime != 0 && mState is State.Succeed or State.Failure && Time.time - mCurUnloadTime > mUnloadTime)
        {
            mState = State.None;
            DestroyAsset();
            Logger.Log("移除了资源");
        }
    }

    /// <summary>The test display shows this entry: loaded content appears, content never loaded starts loading.</summary>
    public void TestShow()
    {
        switch (mState)
        {
            case State.Loaded:
                if (mAsset is { } content && content) content.SetActive(true);
                break;
            case State.NotLoaded:
                if (mMono is { } mono && mono) mono.StartCoroutine(LoadAssetAsync());
                break;
        }
    }

    /// <summary>The test display shows another entry.</summary>
    public void TestHide()
    {
        if (mAsset is { } content && content) content.SetActive(false);
    }

    /// <summary>Destroys the content now and forgets it; a load under way creates nothing.</summary>
    public void Clear()
    {
        mGeneration++;
        DestroyAsset();
    }

    private void DestroyAsset()
    {
        if (mAsset is { } content && content) Object.DestroyImmediate(content);
        mAsset = null;
    }

    private static void ResetLocal(Transform t)
    {
        t.localPosition = Vector3.Zero;
        t.localScale = Vector3.One;
        t.localRotation = Quaternion.Identity;
    }
}
