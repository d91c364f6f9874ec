/*
 * Turns the JSON node array of a saved tree into detached GameObjects and returns the roots. Read
 * first runs BuildNode over the array, which recurses through the children, attaches components
 * and queues each saved "fields" element in mPending. When the hierarchy stands complete, Read
 * fills mByPath from TreePaths and only then hands the queued fields to a FieldReader, which calls
 * back into ResolveReference for references. Bad nodes and components give a warning and are
 * skipped or replaced, so the rest of the tree still loads. mPending and mByPath are not emptied,
 * so use a new reader for each tree.
 */
using System.Text.Json;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Assets.Serialization;

/// <summary>
/// Builds the objects of a tree file in two passes: first every node and component (so references can point
/// anywhere in the tree, forwards too), then every component's fields.
/// </summary>
internal sealed class TreeReader
{
    private readonly IAssetResolver? mResolver;
    private readonly string mLabel;
    /// <summary>
    /// Filled in document order: a node's transform, then its components, then its children. The
    /// elements belong to the caller's JsonDocument, which must stay open until Read returns.
    /// </summary>
    private readonly List<(Component component, JsonElement fields, string where)> mPending = new();
    private Dictionary<string, GameObject> mByPath = new(StringComparer.Ordinal);

    public TreeReader(IAssetResolver? resolver, string label)
    {
        mResolver = resolver;
        mLabel = label;
    }

    /// <summary>
    /// The argument must be a JSON array; EnumerateArray throws InvalidOperationException for
    /// another kind.
    /// </summary>
    public List<GameObject> Read(JsonElement roots)
    {
        var result = new List<GameObject>();
        foreach (var node in roots.EnumerateArray())
        {
            var go = BuildNode(node, "");
            if (go is null) continue;
            go.mDetachedFromLifecycle = true;
            result.Add(go);
        }
        // Paths depend on sibling order and repeated names, so they can be computed only once the
        // hierarchy is whole. Two roots named "Lamp" become "Lamp" and "Lamp[1]".
        foreach (var (go, path) in TreePaths.Assign(result)) mByPath[path] = go;
        var fields = new FieldReader(ResolveReference, mLabel);
        foreach (var (component, json, where) in mPending)
        {
            fields.ReadFields(component, json, where);
            // The saved fields have just changed this transform, so world values worked out
            // earlier no longer hold.
            if (component is Transform t) t.MarkWorldDirty();
        }
        return result;
    }

    private GameObject? BuildNode(JsonElement node, string parentWhere)
    {
        if (node.ValueKind != JsonValueKind.Object)
        {
            Warn($"{parentWhere}: a node that is not an object was skipped");
            return null;
        }
        var name = SerializedTree.Text(node, "name");
        // Used in messages only. Unlike the keys of mByPath it is neither escaped nor numbered, so
        // two siblings of one name share it.
        var where = parentWhere.Length == 0 ? name : parentWhere + "/" + name;
        var go = new GameObject(name, detached: true);
        // Only a literal false switches the node off; a missing or different value leaves it as
        // constructed.
        if (node.TryGetProperty("active", out var active) && active.ValueKind == JsonValueKind.False) go.SetActiveRaw(false);
        // TryGetInt32 throws on a non-number, hence the kind check before it. A value such as 1.5
        // makes it return false, and the layer keeps its default.
        if (node.TryGetProperty("layer", out var layer) && layer.ValueKind == JsonValueKind.Number && layer.TryGetInt32(out var l)) go.layer = l;
        if (node.TryGetProperty("tag", out var tag) && tag.ValueKind == JsonValueKind.String) go.tag = tag.GetString()!;

        if (node.TryGetProperty("transform", out var tr) && tr.ValueKind == JsonValueKind.Object)
        {
            var typeName = SerializedTree.Text(tr, "type");
            if (typeName.Length > 0)
            {
                var type = TypeRegistry.Resolve(typeName);
                // A subclass of Transform is attached in place of the plain one, and Transform
                // itself needs no action. An unknown name, or a type that is no transform, only
                // warns.
                if (type is not null && typeof(Transform).IsAssignableFrom(type) && type != typeof(Transform))
                    go.AttachComponentRaw((Component)Activator.CreateInstance(type)!);
                else if (type != typeof(Transform))
                    Warn($"{where}: unknown transform type '{typeName}'; a plain transform is used");
            }
            // Queued after the attachment above, because go.transform is read here and must
            // already be the final transform.
            if (tr.TryGetProperty("fields", out var tf)) mPending.Add((go.transform, tf, where + ":transform"));
        }

        if (node.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
        {
            foreach (var c in comps.EnumerateArray())
            {
                var typeName = c.ValueKind == JsonValueKind.Object ? SerializedTree.Text(c, "type") : "";
                var type = TypeRegistry.Resolve(typeName);
                // Transforms are refused here because they have their own "transform" property. An
                // entry that is not an object has an empty type name, resolves to null and also
                // lands in this branch.
                if (type is null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract || typeof(Transform).IsAssignableFrom(type) || type == typeof(MissingComponent))
                {
                    Warn($"{where}: unknown component type '{typeName}' kept as a missing component");
                    var missing = new MissingComponent();
                    // A component saved without fields keeps its type name all the same.
                    if (c.ValueKind == JsonValueKind.Object && c.TryGetProperty("fields", out var raw))
                    {
                        // The raw text is a string of its own, so the kept fields outlive the
                        // JsonDocument.
                        missing.Keep(typeName, raw.GetRawText());
                        ResolveKeptAssets(raw, missing.mResolvedAssets, $"{where}:{typeName}");
                    }
                    else
                    {
                        missing.Keep(typeName, "{}");
                    }
                    go.AttachComponentRaw(missing);
                    continue;
                }
                // Only a bare name can be ambiguous. With A.Fog and B.Fog loaded, "Fog" gives
                // A.Fog and this warning, while "B.Fog" is exact.
                if (typeName.IndexOfAny(new[] { '.', '+' }) < 0 && TypeRegistry.IsAmbiguous(typeName))
                    Warn($"{where}: component name '{typeName}' fits several types; {TypeRegistry.NameOf(type)} is used");
                Component component;
                // MissingMethodException means there is no parameterless constructor. An exception
                // thrown inside the constructor arrives wrapped, so the message comes from
                // InnerException. Either way this component is left out and the loop goes on.
                try
                {
                    component = (Component)Activator.CreateInstance(type)!;
                }
                catch (Exception e) when (e is MissingMethodException or System.Reflection.TargetInvocationException)
                {
                    Warn($"{where}: component '{typeName}' could not be made: {(e.InnerException ?? e).Message}");
                    continue;
                }
                go.AttachComponentRaw(component);
                if (c.TryGetProperty("fields", out var cf)) mPending.Add((component, cf, $"{where}:{type.Name}"));
            }
        }

        if (node.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
        {
            foreach (var childJson in children.EnumerateArray())
            {
                var child = BuildNode(childJson, where);
                if (child is null) continue;
                // Both ends of the link are set by hand. Appending in file order keeps the sibling
                // order on which the "[k]" path suffixes depend.
                child.transform.SetParentRaw(go.transform);
                go.transform.mChildren.Add(child.transform);
            }
        }
        return go;
    }

    /// <summary>Resolves every asset reference inside fields kept for an unknown type, in document order.</summary>
    private void ResolveKeptAssets(JsonElement e, List<Core.Object?> into, string where)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object when e.TryGetProperty("asset", out var name) && name.ValueKind == JsonValueKind.String:
                var type = TypeRegistry.Resolve(SerializedTree.Text(e, "type")) ?? typeof(Core.Object);
                // A null result is added too, so the list keeps one entry per reference, in step
                // with the kept text. The reference object itself is not searched further.
                into.Add(SerializedTree.ResolveAssetReference(e, type, where, mResolver, mLabel));
                break;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject()) ResolveKeptAssets(p.Value, into, where);
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) ResolveKeptAssets(item, into, where);
                break;
        }
    }

    /// <summary>
    /// FieldReader calls this during the second pass, when mByPath is filled. An object with "node"
    /// points into this tree; anything else is treated as an asset reference.
    /// </summary>
    private Core.Object? ResolveReference(JsonElement e, Type type, string where)
    {
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("node", out var nodeJson))
        {
            var path = nodeJson.ValueKind == JsonValueKind.String ? nodeJson.GetString()! : "";
            if (!mByPath.TryGetValue(path, out var go))
            {
                Warn($"{where}: no node '{path}' in the tree");
                return null;
            }
            var componentName = SerializedTree.Text(e, "component");
            Core.Object? found;
            if (componentName.Length > 0)
            {
                var ctype = TypeRegistry.Resolve(componentName);
                var index = e.TryGetProperty("index", out var ij) && ij.ValueKind == JsonValueKind.Number ? ij.GetInt32() : 0;
                // The index counts only components that are instances of the named type. On a node
                // with components A, B, A, the name A with index 1 gives the last one.
                found = ctype is null ? null : go.components.Where(ctype.IsInstanceOfType).Skip(index).FirstOrDefault();
                if (found is null)
                {
                    Warn($"{where}: no component '{componentName}' #{index} on '{path}'");
                    return null;
                }
                // A GameObject field gets the node itself, though the named component must still
                // exist.
                if (type == typeof(GameObject)) found = go;
            }
            else
            {
                // With no component named, a field of type GameObject or one of its base types
                // takes the node; other types look for a matching component on it.
                found = type.IsAssignableFrom(typeof(GameObject)) ? go : go.GetComponent(type);
            }
            if (found is null || !type.IsInstanceOfType(found))
            {
                Warn($"{where}: '{path}' has nothing of type {type.Name}");
                return null;
            }
            return found;
        }
        return SerializedTree.ResolveAssetReference(e, type, where, mResolver, mLabel);
    }

    private void Warn(string text) => Core.Debug.LogWarning($"{mLabel}: {text}");
}
