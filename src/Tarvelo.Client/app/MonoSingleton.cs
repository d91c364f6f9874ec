using Tarvelo.Engine.Core;

namespace Tarvelo.Client.App;

/// <summary>
/// A component with one instance per type. Each access takes the stored one while it lives, else one found
/// in the loaded scenes, else makes a scene object "[TypeName]" carrying it. A component of an experience
/// scene is therefore found anew after each scene load; the ones that must outlive scene changes mark
/// themselves persistent when created.
/// </summary>
public abstract class MonoSingleton<T> : Behaviour where T : MonoSingleton<T>, new()
{
    private static T? sInstance;
    private static EngineContext? sContext;

    public static T Instance
    {
        get
        {
            var context = EngineContext.Current;
            // A component of an earlier run (a test's previous host) never counts in this one.
            if (sInstance is { isDestroyed: false } stored && ReferenceEquals(sContext, context)) return stored;
            sContext = context;
            sInstance = null;
            var found = FindObjectOfType<T>(true) ?? new GameObject("[" + typeof(T).Name + "]").AddComponent<T>();
            // Creating it may already have stored it (its Awake asked for the instance).
            sInstance ??= found;
            return sInstance;
        }
    }

    /// <summary>Whether a living instance is stored for this run, without making one.</summary>
    public static bool HasInstance => sInstance is { isDestroyed: false } && ReferenceEquals(sContext, EngineContext.Current);
}
