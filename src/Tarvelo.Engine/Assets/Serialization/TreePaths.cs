using System.Text;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Assets.Serialization;

/// <summary>
/// Paths of the nodes of a saved tree: root and child names joined by "/", with "[k]" after the k-th (k &gt; 0)
/// of several siblings that share a name. Writer and reader compute them the same way, so a reference finds the
/// same node after loading. "/", "[" and "\" inside names are escaped with "\".
/// </summary>
internal static class TreePaths
{
    public static Dictionary<GameObject, string> Assign(IReadOnlyList<GameObject> roots)
    {
        var paths = new Dictionary<GameObject, string>(ReferenceEqualityComparer.Instance);
        AssignLevel(roots, "", paths);
        return paths;
    }

    private static void AssignLevel(IReadOnlyList<GameObject> level, string prefix, Dictionary<GameObject, string> paths)
    {
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var go in level)
        {
            seen.TryGetValue(go.name, out var k);
            seen[go.name] = k + 1;
            var segment = Escape(go.name) + (k > 0 ? $"[{k}]" : "");
            var path = prefix.Length == 0 ? segment : prefix + "/" + segment;
            paths[go] = path;
            var children = new List<GameObject>();
            foreach (var c in go.transform.children) children.Add(c.gameObject);
            AssignLevel(children, path, paths);
        }
    }

    private static string Escape(string name)
    {
        if (name.IndexOfAny(new[] { '/', '[', '\\' }) < 0) return name;
        var sb = new StringBuilder(name.Length + 4);
        foreach (var ch in name)
        {
            if (ch is '/' or '[' or '\\') sb.Append('\\');
            sb.Append(ch);
        }
        return sb.ToString();
    }
}
