/*
 * Lends out instances and takes them back, leaving the in-use marks to ObjectPoolInfo and handling
 * pool lookup, parenting and activation here. The GetPooledObject overloads all go through Take,
 * which finds or creates the pool; ReturnPooledObject frees an instance and parks it under mRoot.
 * Preload requests queue in mPreLoadObjDataList, and one PreLoad coroutine at a time works through
 * them. Pools are found by name alone, so the project and type a pool was created with also serve
 * later requests for that name.
 */
using System.Collections;
using System.Numerics;
using Tarvelo.Engine.Core;

namespace Tarvelo.Client.App;

/// <summary>
/// Keeps instances of packaged templates for reuse, one pool per template name. Returned instances wait under a
/// hidden root; pools can be filled ahead of time, one instance a frame.
/// </summary>
public sealed class PoolManager : MonoSingleton<PoolManager>
{
    /// <summary>A queued request for spare instances.</summary>
    public sealed class PreLoadObjData
    {
        public string mProjectsName = "";
        public string mObjName = "";
        public int mCount;
        public ResourcesManager.AssetType mType;
    }

    public GameObject mRoot = null!;
    public readonly Dictionary<string, ObjectPoolInfo> mObjectPoolInfos = new(StringComparer.Ordinal);
    public readonly List<PreLoadObjData> mPreLoadObjDataList = new();
    public bool mIsLoad;

    protected override void Awake()
    {
        mRoot = new GameObject("root");
        mRoot.transform.SetParent(transform, false);
        mRoot.transform.position = new Vector3(10000f, 10000f, 10000f);
        // Parked instances are hidden by this inactive parent and keep their own active flag, so
        // moving one out is enough to show it.
        mRoot.SetActive(false);
        if (transform.parent is null) DontDestroyOnLoad(gameObject);
    }

    /// <summary>An active instance at the scene root (a reused one is taken out of the hidden root); null when the template is missing.</summary>
    public GameObject? GetPooledObject(string projectsName, string name, ResourcesManager.AssetType type, bool changeSceneDestroy)
    {
        var obj = Take(projectsName, name, type);
        // Keeps the world position, so a reused instance stays at the far-off parking spot until
        // the caller places it.
        if (obj is not null && obj.transform.parent is not null) obj.transform.SetParent(null, true);
        return obj;
    }

    public GameObject? GetPooledObject(string projectsName, string name, Transform? parent, ResourcesManager.AssetType type, bool changeSceneDestroy) =>
        GetPooledObject(projectsName, name, parent, Vector3.Zero, type, changeSceneDestroy);

    public GameObject? GetPooledObject(string projectsName, string name, Transform? parent, Vector3 pos, ResourcesManager.AssetType type, bool changeSceneDestroy)
    {
        var obj = Take(projectsName, name, type);
        if (obj is null) return null;
        var t = obj.transform;
        t.SetParent(parent, false);
        t.localPosition = pos;
        // Overwrites the template's own rotation and scale as well as whatever the last user left.
        t.localRotation = Quaternion.Identity;
        t.localScale = Vector3.One;
        return obj;
    }

    private GameObject? Take(string projectsName, string name, ResourcesManager.AssetType type)
    {
        if (string.IsNullOrEmpty(name)) return null;
        GameObject? obj;
        if (mObjectPoolInfos.TryGetValue(name, out var pool))
        {
            obj = pool.GetObject();
        }
        else
        {
            pool = new ObjectPoolInfo(projectsName, name, type);
            obj = pool.GetObject();
            // The pool isn't stored when its first instance fails, so a later request starts
            // afresh with its own project and type.
            if (obj is null) return null;
            mObjectPoolInfos[name] = pool;
        }
        // Covers an instance that its last user deactivated before returning it.
        if (obj is not null && !obj.activeSelf) obj.SetActive(true);
        return obj;
    }

    public void ReturnPooledObject(GameObject? obj)
    {
        if (obj is null) return;
        // The lookup relies on the name CreateObject gave the instance, so users must not rename
        // it. An object with no pool is reported but still parked.
        if (mObjectPoolInfos.TryGetValue(obj.name, out var pool)) pool.ReturnObject(obj);
        else Logger.LogError("归还失败 ---该对象再对象池内找不到" + obj);
        obj.transform.SetParent(mRoot.transform, false);
        obj.transform.localPosition = Vector3.Zero;
    }

    public void AddPreLoadObj(string projectsName, string name, ResourcesManager.AssetType type, int count)
    {
        mPreLoadObjDataList.Add(new PreLoadObjData { mProjectsName = projectsName, mObjName = name, mType = type, mCount = count });
        if (mIsLoad) return;
        // Set before starting: a request with a count of 0 can finish inside StartCoroutine and
        // clear the flag, and setting it afterwards would leave it stuck at true.
        mIsLoad = true;
        StartCoroutine(PreLoad());
    }

    private IEnumerator PreLoad()
    {
        while (mPreLoadObjDataList.Count > 0)
        {
            var request = mPreLoadObjDataList[0];
            // A count of 3 spreads over three frames; 0 or less creates nothing and moves on
            // without waiting.
            for (var i = 0; i < request.mCount; i++)
            {
                PreLoadPooledObject(request.mProjectsName, request.mObjName, request.mType);
                yield return null;
            }
            // Requests added during the yields go to the end, so index 0 is still the one just
            // finished.
            mPreLoadObjDataList.RemoveAt(0);
        }
        mIsLoad = false;
    }

    /// <summary>Creates one spare instance now, parked and free.</summary>
    public void PreLoadPooledObject(string projectsName, string name, ResourcesManager.AssetType type)
    {
        if (!mObjectPoolInfos.TryGetValue(name, out var pool))
        {
            pool = new ObjectPoolInfo(projectsName, name, type);
            mObjectPoolInfos[name] = pool;
        }
        // CreateObject, unlike GetObject, leaves mIsUse false, so the next Take can hand this
        // instance out.
        var obj = pool.CreateObject();
        if (obj is null) return;
        obj.transform.SetParent(mRoot.transform, false);
        obj.transform.localPosition = Vector3.Zero;
    }
}
