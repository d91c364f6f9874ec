/*
 * Works out once per type which per-frame hooks a behaviour overrides and caches the answer as bit
 * flags. The lifecycle code reads the mask to decide which pass lists a behaviour joins.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tarvelo.Engine.Core;

/// <summary>Which per-frame hooks a behaviour type overrides, found once per type.</summary>
[Flags]
internal enum HookMask
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
    OnGUI = 8,
    /// <summary>
    /// Keeps the mask of a type with no hooks different from None, which means not looked up yet.
    /// </summary>
    Computed = 1 << 30,
}

internal static class HookTable
{
    private static readonly ConcurrentDictionary<Type, HookMask> sCache = new();

    public static HookMask For(Type type) => sCache.GetOrAdd(type, Compute);

    private static HookMask Compute(Type type)
    {
        var mask = HookMask.Computed;
        if (Overrides(type, "FixedUpdate")) mask |= HookMask.FixedUpdate;
        if (Overrides(type, "Update")) mask |= HookMask.Update;
        if (Overrides(type, "LateUpdate")) mask |= HookMask.LateUpdate;
        if (Overrides(type, "OnGUI")) mask |= HookMask.OnGUI;
        return mask;
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // A method that merely hides the base one with "new" has another base definition and is
        // not counted.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
