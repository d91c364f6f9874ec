using Tarvelo.Engine.Core;

namespace Tarvelo.Client.App;

/// <summary>
/// A component with one instance per type. Each access takes the stored one while it lives, else one found
/// in the loaded scenes, else makes a scene object "[TypeName]" carrying it. A component of an experience
/// scene is therefore found anew after each scene load; the ones that must outlive scene changes mark
/// themselves persistent when created.
/// </summary>
/// <remarks>The stored component is kept in the run's <see cref="RunServices"/>: a new run finds or makes its own.</remarks>
public abstract class MonoSingleton<T> : Behaviour where T : MonoSingleton<T>, new()
{
    private static readonly RunLocal<Slot> sSlot = new(() => new Slot(), "MonoSingleton<" + typeof(T).Name + ">");

    public static T Instance
    {
        get
        {
            // The slot is taken first and the scene searched outside the store, since making the component runs
            // its Awake (which may ask for other services).
            var slot = sSlot.Value;
            if (slot.instance is { isDestroyed: false } stored) return stored;
            slot.instance = null;
            var found = FindObjectOfType<T>(true) ?? new GameObject("[" + typeof(T).Name + "]").AddComponent<T>();
            // Creating it may already have stored it (its Awake asked for the instance).
            slot.instance ??= found;
            return slot.instance;
        }
    }

    /// <summary>Whether a living instance is stored for this run, without making one.</summary>
    public static bool HasInstance => sSlot.ValueIfMade?.instance is { isDestroyed: false };

    private sealed class Slot
    {
        public T? instance;
    }
}
