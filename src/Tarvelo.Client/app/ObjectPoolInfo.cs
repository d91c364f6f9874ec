using Tarvelo.Engine.Core;

namespace Tarvelo.Client.App;

/// <summary>The instances of one packaged template, in creation order.</summary>
public sealed class ObjectPoolInfo
{
    public readonly List<ObjectInfo> mObjectInfos = new();
    public string mProjectsName;
    public string mObjectName;
    public ResourcesManager.AssetType mType;

    public ObjectPoolInfo(string projectsName, string objectName, ResourcesManager.AssetType type)
    {
        mProjectsName = projectsName;
        mObjectName = objectName;
        mType = type;
    }

    /// <summary>The first free instance, else a new one; marked in use. Null when the template is missing.</summary>
    public GameObject? GetObject()
    {
        // An instance destroyed by its user is gone for good; handing it out again would fail the caller.
        mObjectInfos.RemoveAll(i => i.mObj is null || i.mObj.isDestroyed);
        foreach (var info in mObjectInfos)
        {
            if (info.mIsUse) continue;
            info.mIsUse = true;
            return info.mObj;
        }
        var created = CreateObject();
        if (created is null) return null;
        mObjectInfos[^1].mIsUse = true;
        return created;
    }

    /// <summary>Instantiates the template (no parent), named after it, as a free instance of this pool.</summary>
    public GameObject? CreateObject()
    {
        var template = ResourcesManager.Instance.LoadAssetBundleAsset<GameObject>(mProjectsName, mType, mObjectName);
        if (template is null) return null;
        var obj = Object.Instantiate(template);
        obj.name = mObjectName;
        mObjectInfos.Add(new ObjectInfo { mObj = obj });
        return obj;
    }

    public void ReturnObject(GameObject obj)
    {
        foreach (var info in mObjectInfos)
        {
            if (!ReferenceEquals(info.mObj, obj)) continue;
            info.mIsUse = false;
            return;
        }
    }
}
