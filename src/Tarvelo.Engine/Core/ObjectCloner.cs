/*
 * Copies object trees in two steps. CopyTree builds bare objects and components and records each
 * original with its copy in a map; CopyState then fills in the fields, using the map to redirect
 * references. Clone finally names the copy, links it to a parent or scene, sets its pose and
 * activates it. Assets take a shorter path through CloneAsset.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tarvelo.Engine.Core;

/// <summary>
/// Deep copy of an object tree for Instantiate. Every object and component of the tree is copied; the saved
/// state of each component (public fields and [SerializeField] fields, not delegates or [NonSerialized]) is
/// copied, with references into the tree pointed at the copies and references outside it kept. Arrays, lists
/// and [Serializable] records are copied element by element; other references are shared. The copy wakes only
/// after it is complete, so Awake sees a whole tree.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>
    /// Field lists are found by reflection once per type and then reused, for components and
    /// serializable records alike.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> sFields = new();

    public static T Clone<T>(T original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
        where T : Object
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.isDestroyed) throw new ArgumentException($"Cannot instantiate destroyed object '{original.name}'");
        var sourceGo = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        // Objects outside a scene copy themselves; a null from CloneAsset leads to the
        // NotSupportedException below.
        if (sourceGo is null && original.CloneAsset() is T assetCopy)
        {
            assetCopy.name = original.name + "(Clone)";
            return assetCopy;
        }
        if (sourceGo is null)
            throw new NotSupportedException($"{original.GetType().Name} '{original.name}' cannot be instantiated here");

        // Keys are compared by identity, whatever Equals a type defines.
        var map = new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        var root = CopyTree(sourceGo, map);
        // Needs the finished map: a field may refer to an object that comes later in the tree.
        foreach (var (from, to) in map)
            if (from is Component fc && to is Component tc) CopyState(fc, tc, map);

        root.name = sourceGo.name + "(Clone)";
        var rt = root.transform;
        var srcT = sourceGo.transform;
        var context = EngineContext.Current;
        if (parent is not null)
        {
            // The raw call does not replace the child list entry, so both sides of the link are
            // set here.
            rt.SetParentRaw(parent);
            parent.mChildren.Add(rt);
        }
        else
        {
            context.Scenes.TargetScene.AddRoot(root);
        }
        // An explicit pose needs both values and wins over worldPositionStays. It is set after
        // parenting because a world pose depends on the parent.
        if (position is { } p && rotation is { } r)
        {
            rt.rotation = r;
            rt.position = p;
        }
        else if (worldPositionStays && parent is not null)
        {
            rt.rotation = srcT.rotation;
            rt.position = srcT.position;
        }
        rt.MarkWorldDirty();

        root.mDetachedFromLifecycle = false;
        // Under an inactive parent, or if the original is itself inactive, Awake waits for a later
        // activation.
        if (root.activeInHierarchy) context.Lifecycle.ActivateTree(root);
        // Gives back the counterpart of what was passed in: cloning a component copies its whole
        // object but returns the copied component.
        return (T)map[original];
    }

    private static GameObject CopyTree(GameObject src, Dictionary<Object, Object> map)
    {
        var dst = new GameObject(src.name, detached: true)
        {
            layer = src.layer,
            tag = src.tag,
        };
        dst.mDetachedFromLifecycle = true;
        dst.SetActiveRaw(src.activeSelf);
        map[src] = dst;
        foreach (var c in src.mComponents)
        {
            // Skipped components never enter the map, so references to them are left unchanged.
            if (c.isDestroyed) continue;
            if (c is Transform t && t.GetType() == typeof(Transform))
            {
                // The new object already has its own transform, which stands in for the source's
                // instead of a second one being attached.
                map[c] = dst.transform;
                continue;
            }
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            dst.AttachComponentRaw(copy);
            map[c] = copy;
        }
        foreach (var child in src.transform.mChildren)
        {
            if (child.gameObject.isDestroyed) continue;
            var cc = CopyTree(child.gameObject, map);
            // Children drop the flag once copied; the root keeps it until Clone has placed the
            // tree.
            cc.mDetachedFromLifecycle = false;
            cc.transform.SetParentRaw(dst.transform);
            dst.transform.mChildren.Add(cc.transform);
        }
        return dst;
    }

    private static void CopyState(Component from, Component to, Dictionary<Object, Object> map)
    {
        foreach (var f in FieldsOf(from.GetType()))
            f.SetValue(to, CopyValue(f.GetValue(from), map, 0));
        if (to is Transform t) t.MarkWorldDirty();
        // Comes last so that an override sees the copied fields.
        to.OnCloned(from);
    }

    /// <summary>The saved fields of a type and its bases.</summary>
    internal static FieldInfo[] FieldsOf(Type type) => sFields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Walks up the base types one by one because reflection on a derived type does not return
        // private fields of its bases.
        for (var k = t; k is not null && k != typeof(object); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), false) || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), false)) list.Add(f);
            }
        }
        return list.ToArray();
    });

    private static object? CopyValue(object? value, Dictionary<Object, Object> map, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            // Tested before the serializable case, so engine objects are redirected or shared but
            // never copied field by field.
            case Object o:
                return map.TryGetValue(o, out var mapped) ? mapped : o;
            case string:
                return value;
        }
        var type = value.GetType();
        if (type.IsValueType) return value;
        // Ends cycles: a record that refers to itself is copied at depths 0 to 16, and the
        // seventeenth copy points to the original.
        if (depth > 16) return value;
        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (var i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map, depth + 1), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, src.Count)!;
            foreach (var item in src) copy.Add(CopyValue(item, map, depth + 1));
            return copy;
        }
        // Types in System namespaces are shared even when marked serializable, Dictionary for
        // example.
        if (type.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(type) && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
        {
            // Without a public parameterless constructor no constructor or initializer runs, so
            // fields that are not saved stay zero or null.
            var copy = type.GetConstructor(Type.EmptyTypes) is not null
                ? Activator.CreateInstance(type)!
                : RuntimeHelpers.GetUninitializedObject(type);
            foreach (var f in FieldsOf(type)) f.SetValue(copy, CopyValue(f.GetValue(value), map, depth + 1));
            return copy;
        }
        return value;
    }
}
