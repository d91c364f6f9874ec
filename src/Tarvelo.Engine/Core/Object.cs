using System.Numerics;

namespace Tarvelo.Engine.Core;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets. Instance ids come from one
/// process-wide counter and are never reused, so an id held after a destroy can never name a newer object.
/// </summary>
public abstract class Object
{
    private static int sNextInstanceId;

    private readonly int mInstanceId = Interlocked.Increment(ref sNextInstanceId);
    private string mName = "";

    public virtual string name
    {
        get => mName;
        set => mName = value ?? "";
    }

    /// <summary>The full name of the object's runtime type, as content files and logs spell it.</summary>
    public string fullTypeName => GetType().FullName ?? GetType().Name;

    /// <summary>True once the object has been destroyed; a destroyed object keeps its name and id.</summary>
    public bool isDestroyed { get; private set; }

    /// <summary>True while a deferred destroy is waiting for the end of the frame.</summary>
    internal bool mDestroyPending;

    public int GetInstanceID() => mInstanceId;

    /// <summary>Lets code test an engine reference the short way: false for null and for destroyed objects.</summary>
    public static implicit operator bool(Object? o) => o is not null && !o.isDestroyed;

    /// <summary>False for null and for destroyed objects.</summary>
    public static bool IsAlive(Object? o) => o is not null && !o.isDestroyed;

    internal void MarkDestroyed() => isDestroyed = true;

    /// <summary>Called once when an object that is not part of a scene (an asset) is destroyed.</summary>
    protected virtual void OnAssetDestroyed() { }

    /// <summary>A copy of this asset for Instantiate; null for objects that cannot be copied that way.</summary>
    protected internal virtual Object? CloneAsset() => null;

    internal void DestroyAssetNow()
    {
        if (isDestroyed) return;
        MarkDestroyed();
        OnAssetDestroyed();
    }

    /// <summary>Destroys the object at the end of the current frame, or after <paramref name="delay"/> seconds.</summary>
    public static void Destroy(Object? obj, float delay = 0f)
    {
        if (obj is null || obj.isDestroyed) return;
        EngineContext.Current.Lifecycle.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys the object now, running OnDisable and OnDestroy before returning.</summary>
    public static void DestroyImmediate(Object? obj)
    {
        if (obj is null || obj.isDestroyed) return;
        EngineContext.Current.Lifecycle.DestroyNow(obj);
    }

    /// <summary>Keeps a root object (and its tree) alive across scene replacement.</summary>
    public static void DontDestroyOnLoad(Object obj)
    {
        var go = obj switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (go is null || go.isDestroyed) return;
        EngineContext.Current.Scenes.MakePersistent(go);
    }

    public static T Instantiate<T>(T original) where T : Object => Instantiate(original, null, false);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : Object =>
        ObjectCloner.Clone(original, parent, worldPositionStays, null, null);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Object =>
        ObjectCloner.Clone(original, parent, true, position, rotation);

    /// <summary>First component of type T on an object in any loaded scene or among the persistent objects.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in EngineContext.Current.Scenes.EnumerateComponents<T>(includeInactive)) return c;
        return null;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        EngineContext.Current.Scenes.EnumerateComponents<T>(includeInactive).ToArray();

    public override string ToString() => $"{name} ({GetType().Name})";
}
