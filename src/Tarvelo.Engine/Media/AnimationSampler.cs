using System.Numerics;
using System.Reflection;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Rendering;

namespace Tarvelo.Engine.Media;

/// <summary>
/// Writes a clip's curves at one time into an object tree. A binding names the object by path from the root, the
/// component by type name (full or short; a base type such as "Renderer" matches its subtypes; "GameObject" is
/// the object itself) and the property:
/// <list type="bullet">
/// <item>Transform: localPosition / localScale / localEulerAngles with ".x" ".y" ".z", localRotation with ".x" … ".w".</item>
/// <item>GameObject: "m_IsActive" (active when the value is above 0.5). Behaviour: "enabled" / "m_Enabled".</item>
/// <item>Renderer: "material.&lt;property&gt;" for a float, with ".r" ".g" ".b" ".a" for a colour and ".x" … ".w" for a
/// vector, on the renderer's own material copy.</item>
/// <item>Anything else: a public float, int or bool field or property of the component, or a component of a
/// Vector2/3/4 or Color one ("speed", "offset.y").</item>
/// </list>
/// Components of one property are gathered first and written once, so Euler angles never pass through a
/// half-updated rotation.
/// </summary>
public static class AnimationSampler
{
    // What this run has warned about already: each warning once per run.
    private static readonly RunLocal<HashSet<string>> sWarned = new(() => new HashSet<string>(StringComparer.Ordinal), "animation warnings");

    public static void Sample(GameObject root, AnimationClip clip, float time)
    {
        var groups = new Dictionary<(object target, string property), Dictionary<string, float>>();
        foreach (var binding in clip.curves)
        {
            var node = binding.path.Length == 0 ? root.transform : root.transform.Find(binding.path);
            if (node is null) continue;
            object? target = FindTarget(node.gameObject, binding.type);
            if (target is null) continue;
            var value = binding.curve.Evaluate(time);
            var (property, part) = Split(binding.propertyName, target);
            var key = (target, property);
            if (!groups.TryGetValue(key, out var parts)) groups[key] = parts = new Dictionary<string, float>(StringComparer.Ordinal);
            parts[part] = value;
        }
        foreach (var ((target, property), parts) in groups)
        {
            try
            {
                Write(target, property, parts);
            }
            catch (Exception e) when (e is ArgumentException or InvalidCastException or TargetInvocationException or MemberAccessException)
            {
                WarnOnce($"{target.GetType().Name}.{property}", e.Message);
            }
        }
    }

    private static object? FindTarget(GameObject go, string typeName)
    {
        if (typeName is "GameObject" or "Tarvelo.Engine.Core.GameObject") return go;
        foreach (var c in go.components)
            for (var t = c.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
                if (t.FullName == typeName || t.Name == typeName) return c;
        return null;
    }

    // "material._Color.r" → ("material._Color", "r"); "localPosition.x" → ("localPosition", "x"); "speed" → ("speed", "").
    private static (string property, string part) Split(string name, object target)
    {
        var dot = name.LastIndexOf('.');
        if (dot < 0) return (name, "");
        var tail = name[(dot + 1)..];
        if (tail is "x" or "y" or "z" or "w" or "r" or "g" or "b" or "a") return (name[..dot], tail);
        return (name, "");
    }

    private static void Write(object target, string property, Dictionary<string, float> parts)
    {
        switch (target)
        {
            case GameObject go when property is "m_IsActive" or "active":
                go.SetActive(parts[""] > 0.5f);
                return;
            case Transform t when property == "localPosition":
                t.localPosition = With(t.localPosition, parts);
                return;
            case Transform t when property == "localScale":
                t.localScale = With(t.localScale, parts);
                return;
            case Transform t when property is "localEulerAngles" or "localEulerAnglesRaw":
                t.localEulerAngles = With(t.localEulerAngles, parts);
                return;
            case Transform t when property == "localRotation":
                var q = t.localRotation;
                var v = With(new Vector4(q.X, q.Y, q.Z, q.W), parts);
                t.localRotation = new Quaternion(v.X, v.Y, v.Z, v.W);
                return;
            case Behaviour b when property is "enabled" or "m_Enabled":
                b.enabled = parts[""] > 0.5f;
                return;
            case Renderer r when property.StartsWith("material.", StringComparison.Ordinal):
                WriteMaterial(r.material, property["material.".Length..], parts);
                return;
        }
        WriteMember(target, property, parts);
    }

    private static void WriteMaterial(Material? m, string name, Dictionary<string, float> parts)
    {
        if (m is null) return;
        if (parts.ContainsKey(""))
        {
            m.SetFloat(name, parts[""]);
            return;
        }
        if (parts.Keys.Any(k => k is "r" or "g" or "b" or "a"))
        {
            var c = m.GetColor(name);
            var v = With(new Vector4(c.r, c.g, c.b, c.a), parts);
            m.SetColor(name, new Color(v.X, v.Y, v.Z, v.W));
            return;
        }
        m.SetVector(name, With(m.GetVector(name), parts));
    }

    private static void WriteMember(object target, string name, Dictionary<string, float> parts)
    {
        var type = target.GetType();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var prop = type.GetProperty(name, flags);
        var field = prop is null ? type.GetField(name, flags) : null;
        var memberType = prop?.PropertyType ?? field?.FieldType;
        if (memberType is null || (prop is not null && !prop.CanWrite))
        {
            WarnOnce($"{type.Name}.{name}", "no writable member of that name");
            return;
        }
        var current = prop is not null ? prop.GetValue(target) : field!.GetValue(target);
        object? value = memberType switch
        {
            _ when memberType == typeof(float) => parts.GetValueOrDefault(""),
            _ when memberType == typeof(double) => (double)parts.GetValueOrDefault(""),
            _ when memberType == typeof(int) => (int)MathF.Round(parts.GetValueOrDefault("")),
            _ when memberType == typeof(bool) => parts.GetValueOrDefault("") > 0.5f,
            _ when memberType == typeof(Vector2) => With(new Vector4((Vector2)current!, 0, 0), parts) is var v2 ? new Vector2(v2.X, v2.Y) : default,
            _ when memberType == typeof(Vector3) => With((Vector3)current!, parts),
            _ when memberType == typeof(Vector4) => With((Vector4)current!, parts),
            _ when memberType == typeof(Color) => ToColor(With(FromColor((Color)current!), parts)),
            _ => null,
        };
        if (value is null)
        {
            WarnOnce($"{type.Name}.{name}", $"{memberType.Name} cannot be animated");
            return;
        }
        if (prop is not null) prop.SetValue(target, value);
        else field!.SetValue(target, value);
    }

    private static Vector4 FromColor(Color c) => new(c.r, c.g, c.b, c.a);
    private static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    private static Vector3 With(Vector3 v, Dictionary<string, float> parts)
    {
        var r = With(new Vector4(v, 0f), parts);
        return new Vector3(r.X, r.Y, r.Z);
    }

    private static Vector4 With(Vector4 v, Dictionary<string, float> parts)
    {
        foreach (var (k, value) in parts)
        {
            switch (k)
            {
                case "x" or "r": v.X = value; break;
                case "y" or "g": v.Y = value; break;
                case "z" or "b": v.Z = value; break;
                case "w" or "a": v.W = value; break;
            }
        }
        return v;
    }

    private static void WarnOnce(string what, string why)
    {
        var warned = sWarned.Value;
        lock (warned)
            if (!warned.Add(what)) return;
        Debug.LogWarning($"Animation cannot write {what}: {why}");
    }

    /// <summary>Calls the clip's events with a time in (<paramref name="from"/>, <paramref name="to"/>] on the root's behaviours.</summary>
    internal static void FireEvents(GameObject root, AnimationClip clip, float from, float to)
    {
        foreach (var e in clip.events)
        {
            if (e.time <= from || e.time > to) continue;
            foreach (var c in root.components)
            {
                if (c is not Behaviour b) continue;
                var m = b.GetType().GetMethod(e.functionName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
                if (m is null) continue;
                try
                {
                    var ps = m.GetParameters();
                    object?[] args = ps.Length == 0 ? Array.Empty<object?>() : new object?[]
                    {
                        ps[0].ParameterType == typeof(string) ? e.stringParameter :
                        ps[0].ParameterType == typeof(int) ? e.intParameter :
                        ps[0].ParameterType == typeof(float) ? e.floatParameter : e,
                    };
                    m.Invoke(b, args);
                }
                catch (TargetInvocationException ex)
                {
                    Debug.LogException(ex.InnerException ?? ex, b);
                }
            }
        }
    }
}
