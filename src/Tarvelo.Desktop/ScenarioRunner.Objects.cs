using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Desktop;

// Steps that look at what is on show rather than act: a page's node shown, a scene object active or not, the
// value of a component's field, and path segments that pick one of several like-named list cells by their text.
internal sealed partial class ScenarioRunner
{
    // "Name[TEXT]": the first child called Name with a text below it that contains TEXT.
    private static readonly Regex sCellSegment = new(@"^(?<name>[^\[\]]+)\[(?<text>[^\[\]]+)\]$", RegexOptions.CultureInvariant);

    /// <summary>Follows <paramref name="parts"/> down from <paramref name="root"/>, by name or by name and text.</summary>
    private static Transform? FindBelow(Transform root, IEnumerable<string> parts)
    {
        var node = root;
        foreach (var part in parts)
        {
            var cell = sCellSegment.Match(part);
            node = cell.Success ? CellWithText(node, cell.Groups["name"].Value, cell.Groups["text"].Value) : node.Find(part);
            if (node is null) return null;
        }
        return node;
    }

    private static Transform? CellWithText(Transform parent, string name, string text)
    {
        for (var i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.name != name || !child.gameObject.activeSelf) continue;
            if (child.GetComponentsInChildren<Text>(true).Any(t => t.text.Contains(text, StringComparison.Ordinal))) return child;
        }
        return null;
    }

    /// <summary>Passes while the node is shown: its window is open and it and its parents are active.</summary>
    private static string? ShownCheck(string path)
    {
        var node = Resolve(path, out var why);
        if (node is null) return why;
        return node.gameObject.activeInHierarchy ? null : $"{path} is hidden";
    }

    /// <summary>
    /// wait-object NAME active|inactive: a scene object of that name (a copy made from a template counts, with its
    /// "(Clone)") is active in the hierarchy; or there is one and none of them is.
    /// </summary>
    private static Func<string?> ObjectCheck(string name, string want)
    {
        var active = want switch
        {
            "active" => true,
            "inactive" => false,
            _ => throw new FormatException($"wait-object {name}: \"{want}\" is not active or inactive"),
        };
        return () =>
        {
            var found = Named(name);
            if (found.Count == 0) return $"no object {name}";
            var shown = found.Any(g => g.activeInHierarchy);
            return shown == active ? null : $"{name} is {(shown ? "active" : "inactive")}";
        };
    }

    /// <summary>
    /// wait-field NAME MEMBER VALUE: the public member (a dotted path from the object's first component that has
    /// it, or from the object) reads VALUE; numbers within 0.01, anything else as its invariant text.
    /// </summary>
    private static Func<string?> FieldCheck(string name, string member, string expected) => () =>
    {
        var found = Named(name);
        if (found.Count == 0) return $"no object {name}";
        var go = found.FirstOrDefault(g => g.activeInHierarchy) ?? found[0];
        var path = member.Split('.');
        var start = go.GetComponents<Component>().Cast<object>().Prepend(go).FirstOrDefault(o => Member(o.GetType(), path[0]) is not null);
        if (start is null) return $"{name} has no public member {path[0]}";
        object? value = start;
        foreach (var part in path)
        {
            if (value is null) return $"{name}.{member}: null before {part}";
            var m = Member(value.GetType(), part);
            if (m is null) return $"{name}.{member}: {value.GetType().Name} has no public member {part}";
            value = m switch
            {
                FieldInfo f => f.GetValue(value),
                PropertyInfo p => p.GetValue(value),
                _ => null,
            };
        }
        var shown = Shown(value);
        if (double.TryParse(expected, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) && Numeric(value) is { } actual)
            return Math.Abs(actual - number) <= 0.01 ? null : $"{name}.{member} is {shown}";
        return shown == expected ? null : $"{name}.{member} is {shown}";
    };

    private static List<GameObject> Named(string name) =>
        Object.FindObjectsOfType<Transform>(true)
            .Where(t => t.name == name || t.name == name + "(Clone)")
            .Select(t => t.gameObject)
            .ToList();

    private static MemberInfo? Member(Type type, string name)
    {
        if (type.GetField(name, BindingFlags.Public | BindingFlags.Instance) is { } field) return field;
        // A property hidden by a newer one of the same name in a derived class: the most derived one counts.
        var property = type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.Name == name)
            .OrderByDescending(p => Depth(p.DeclaringType))
            .FirstOrDefault();
        return property is { CanRead: true, GetMethod.IsPublic: true } && property.GetIndexParameters().Length == 0 ? property : null;
    }

    private static int Depth(Type? type)
    {
        var depth = 0;
        for (; type is not null; type = type.BaseType) depth++;
        return depth;
    }

    private static double? Numeric(object? value) => value switch
    {
        float f => f,
        double d => d,
        int i => i,
        long l => l,
        _ => null,
    };

    private static string Shown(object? value) => value switch
    {
        null => "null",
        Object o when !Object.IsAlive(o) => "null",
        Object o => o.name,
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    private IEnumerator WaitShown(ScenarioStep step) => WaitFor(step.Seconds(1, DefaultWaitSeconds), () => ShownCheck(step.Args[0]));
}
