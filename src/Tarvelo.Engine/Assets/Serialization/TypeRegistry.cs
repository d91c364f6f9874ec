using System.Reflection;

namespace Tarvelo.Engine.Assets.Serialization;

/// <summary>
/// Resolves the type names that content files carry to engine object types (components and assets). A full
/// name ("Fog_global2.Fog_global", nested types with "+" or ".") always wins; a short name ("Fog_global")
/// resolves when only one type has it (when several do, the first by full name). Assemblies that build on the engine are scanned on first use and as
/// they load; <see cref="Register"/> adds names for renamed or legacy types.
/// </summary>
public static class TypeRegistry
{
    private static readonly object sLock = new();
    private static readonly Dictionary<string, Type> sFull = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Type>> sShort = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> sScanned = new();
    private static bool sHooked;

    /// <summary>The name written for a type: its full name.</summary>
    public static string NameOf(Type type) => type.FullName ?? type.Name;

    /// <summary>Adds a type under its own names and any <paramref name="aliases"/>.</summary>
    public static void Register(Type type, params string[] aliases)
    {
        lock (sLock)
        {
            Add(type);
            foreach (var a in aliases) sFull[a] = type;
        }
    }

    /// <summary>The type a content file means by <paramref name="name"/>, or null.</summary>
    public static Type? Resolve(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (sLock)
        {
            ScanLoaded();
            if (sFull.TryGetValue(name, out var t)) return t;
            // A namespace we do not know (moved or renamed code) still resolves by the unique short name.
            var cut = Math.Max(name.LastIndexOf('.'), name.LastIndexOf('+'));
            var simple = cut >= 0 ? name[(cut + 1)..] : name;
            if (!sShort.TryGetValue(simple, out var list) || list.Count == 0) return null;
            if (list.Count == 1) return list[0];
            return cut < 0 ? list[0] : null;
        }
    }

    /// <summary>True when a short name is shared by several types (the first by full name is then used).</summary>
    public static bool IsAmbiguous(string shortName)
    {
        lock (sLock)
        {
            ScanLoaded();
            return sShort.TryGetValue(shortName, out var list) && list.Count > 1;
        }
    }

    private static void ScanLoaded()
    {
        // After the first scan, assemblies loaded later are added by the load hook.
        if (sHooked) return;
        sHooked = true;
        AppDomain.CurrentDomain.AssemblyLoad += (_, e) =>
        {
            lock (sLock) Scan(e.LoadedAssembly);
        };
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies()) Scan(a);
    }

    private static void Scan(Assembly assembly)
    {
        if (!sScanned.Add(assembly)) return;
        var engine = typeof(Core.Object).Assembly;
        if (assembly != engine && !assembly.GetReferencedAssemblies().Any(n => n.Name == engine.GetName().Name)) return;
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }
        foreach (var t in types)
            if (t is not null && !t.IsAbstract && !t.ContainsGenericParameters && typeof(Core.Object).IsAssignableFrom(t)) Add(t);
    }

    private static void Add(Type t)
    {
        var full = NameOf(t);
        sFull.TryAdd(full, t);
        if (full.Contains('+')) sFull.TryAdd(full.Replace('+', '.'), t);
        if (!sShort.TryGetValue(t.Name, out var list)) sShort[t.Name] = list = new List<Type>();
        if (list.Contains(t)) return;
        list.Add(t);
        list.Sort((a, b) => string.CompareOrdinal(NameOf(a), NameOf(b)));
    }
}
