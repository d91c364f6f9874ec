/*
 * Hands out one companion per scene object, created on the first request and found by instance ID
 * on later ones.
 */
using Tarvelo.Engine.Core;

namespace Tarvelo.Client.App;

/// <summary>Binds one companion object to each scene object that asks for one, by instance identity.</summary>
public sealed class ItemComponentManager : Singleton<ItemComponentManager>
{
    public readonly Dictionary<int, ItemComponent> mItemDic = new();

    public T? TryGetItemComponent<T>(GameObject? sceneObject) where T : ItemComponent, new()
    {
        if (sceneObject is null)
        {
            Logger.LogError("ItemComponentManager.TryGet传进的 gameObject 为空");
            return null;
        }
        var id = sceneObject.GetInstanceID();
        if (!mItemDic.TryGetValue(id, out var item))
        {
            var created = new T();
            // Stored before Init, so an Initalize override that asks for the same object's
            // companion gets this one instead of creating another.
            mItemDic[id] = created;
            created.Init(sceneObject);
            return created;
        }
        return (T)item;
    }
}
