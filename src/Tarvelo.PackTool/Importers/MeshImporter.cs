/*
 * Reads a .gltf, .glb or .obj model and returns it as one engine mesh. Import picks a reader by
 * extension; each reader collects parallel lists of positions, normals and texture coordinates
 * plus one index list per sub-mesh, converting handedness as it goes, and hands them to Build. The
 * three vertex lists must stay the same length, because one index addresses all of them, so a
 * missing normal or coordinate is filled with zero rather than skipped. Malformed numbers and
 * indices in OBJ text raise InvalidDataException with the line number.
 */
using System.Globalization;
using System.Numerics;
using SharpGLTF.Schema2;
using Mesh = Tarvelo.Engine.Assets.Mesh;

namespace Tarvelo.PackTool.Importers;

/// <summary>
/// Models into engine meshes. Both glTF and OBJ are right-handed; the engine's world is left-handed, so x is
/// mirrored and every triangle's winding reversed, which keeps front faces in front.
/// </summary>
public static class MeshImporter
{
    public static bool Handles(string path) =>
        Path.GetExtension(path).ToLowerInvariant() is ".gltf" or ".glb" or ".obj";

    /// <summary>The model as one mesh (node transforms baked in, one sub-mesh per primitive or material group).</summary>
    public static Mesh Import(string path)
    {
        // Anything that is not .obj goes to the glTF reader, so callers filter with Handles first.
        var mesh = Path.GetExtension(path).Equals(".obj", StringComparison.OrdinalIgnoreCase) ? ReadObj(path) : ReadGltf(path);
        // The mesh is named after the file, whatever names the model holds inside:
        // "props/Chair.glb" gives "Chair".
        mesh.name = Path.GetFileNameWithoutExtension(path);
        return mesh;
    }

    /// <summary>
    /// Walks the scene's node tree and appends each primitive's vertices to the shared lists. A
    /// mesh used by two nodes is appended twice, once under each node's transform.
    /// </summary>
    private static Mesh ReadGltf(string path)
    {
        var model = ModelRoot.Load(path);
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var subMeshes = new List<int[]>();
        // Without a default scene the first one is used; with no scene at all the result is an
        // empty mesh. Nodes outside the chosen scene are not imported.
        var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault();
        var nodes = scene is null ? Enumerable.Empty<Node>() : Flatten(scene.VisualChildren);
        foreach (var node in nodes)
        {
            if (node.Mesh is null) continue;
            var world = node.WorldMatrix;
            Matrix4x4.Invert(world, out var inverse);
            // Normals need the inverse transpose of the world matrix: under non-uniform scale the
            // plain matrix would tilt them off their surface. TransformNormal ignores the
            // translation.
            var normalMatrix = Matrix4x4.Transpose(inverse);
            foreach (var primitive in node.Mesh.Primitives)
            {
                var p = primitive.GetVertexAccessor("POSITION")?.AsVector3Array();
                if (p is null) continue;
                var n = primitive.GetVertexAccessor("NORMAL")?.AsVector3Array();
                var t = primitive.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
                // Each primitive counts its indices from 0, so they are shifted by the number of
                // vertices already collected.
                var start = positions.Count;
                for (var i = 0; i < p.Count; i++)
                {
                    positions.Add(Mirror(Vector3.Transform(p[i], world)));
                    normals.Add(n is null ? Vector3.Zero : Mirror(Vector3.Normalize(Vector3.TransformNormal(n[i], normalMatrix))));
                    // glTF puts v = 0 at the top of the image; the engine's textures start at the bottom.
                    uvs.Add(t is null ? Vector2.Zero : new Vector2(t[i].X, 1f - t[i].Y));
                }
                var triangles = new List<int>();
                foreach (var (a, b, c) in primitive.GetTriangleIndices())
                {
                    // The second and third corners are swapped to reverse the winding. With start
                    // = 4, the triangle (0, 1, 2) is stored as 4, 6, 5.
                    triangles.Add(start + a);
                    triangles.Add(start + c);
                    triangles.Add(start + b);
                }
                subMeshes.Add(triangles.ToArray());
            }
        }
        // Normals are recalculated only when not one non-zero normal was read; a single real one
        // keeps the whole list as it is.
        return Build(positions, normals.Any(v => v != Vector3.Zero) ? normals : null, uvs, subMeshes);
    }

    /// <summary>
    /// Yields each node before its children, depth first. No transforms are accumulated here
    /// because WorldMatrix already includes the parents.
    /// </summary>
    private static IEnumerable<Node> Flatten(IEnumerable<Node> nodes)
    {
        foreach (var n in nodes)
        {
            yield return n;
            foreach (var c in Flatten(n.VisualChildren)) yield return c;
        }
    }

    /// <summary>Positions, texture coordinates, normals and polygon faces (fanned into triangles); "usemtl" starts a sub-mesh.</summary>
    private static Mesh ReadObj(string path)
    {
        var v = new List<Vector3>();
        var vt = new List<Vector2>();
        var vn = new List<Vector3>();
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        // Maps a (position, texture coordinate, normal) index triple to its mesh vertex. OBJ
        // indexes the three separately but a mesh vertex has one index for all, so a position used
        // with two different normals becomes two vertices, while an identical triple is shared,
        // also across sub-meshes.
        var corners = new Dictionary<(int, int, int), int>();
        var subMeshes = new List<List<int>> { new() };
        var lineNo = 0;
        foreach (var raw in File.ReadLines(path))
        {
            // Counted before blank lines and comments are skipped, so that error messages give the
            // line as an editor shows it.
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            switch (parts[0])
            {
                case "v": v.Add(new Vector3(F(parts, 1, lineNo), F(parts, 2, lineNo), F(parts, 3, lineNo))); break;
                case "vt": vt.Add(new Vector2(F(parts, 1, lineNo), parts.Length > 2 ? F(parts, 2, lineNo) : 0f)); break;
                case "vn": vn.Add(new Vector3(F(parts, 1, lineNo), F(parts, 2, lineNo), F(parts, 3, lineNo))); break;
                case "usemtl":
                    // A new list is opened only if the current one has triangles, so consecutive
                    // "usemtl" lines leave no empty sub-mesh between them. Returning to an earlier
                    // material still starts a new one.
                    if (subMeshes[^1].Count > 0) subMeshes.Add(new List<int>());
                    break;
                case "f":
                    var face = new List<int>();
                    for (var i = 1; i < parts.Length; i++)
                    {
                        var refs = parts[i].Split('/');
                        var key = (Index(refs, 0, v.Count, lineNo), Index(refs, 1, vt.Count, lineNo), Index(refs, 2, vn.Count, lineNo));
                        if (!corners.TryGetValue(key, out var index))
                        {
                            index = positions.Count;
                            corners[key] = index;
                            positions.Add(Mirror(v[key.Item1]));
                            // The v coordinate is kept as read, unlike in ReadGltf, because OBJ
                            // also counts it from the bottom of the image.
                            uvs.Add(key.Item2 >= 0 ? vt[key.Item2] : Vector2.Zero);
                            normals.Add(key.Item3 >= 0 ? Mirror(Vector3.Normalize(vn[key.Item3])) : Vector3.Zero);
                        }
                        face.Add(index);
                    }
                    // Fans the polygon around its first corner, with the winding reversed. A quad
                    // 0, 1, 2, 3 gives (0, 2, 1) and (0, 3, 2); a face with fewer than three
                    // corners gives no triangle.
                    for (var i = 1; i + 1 < face.Count; i++)
                    {
                        subMeshes[^1].Add(face[0]);
                        subMeshes[^1].Add(face[i + 1]);
                        subMeshes[^1].Add(face[i]);
                    }
                    break;
            }
        }
        return Build(positions, vn.Count > 0 ? normals : null, uvs, subMeshes.Where(s => s.Count > 0).Select(s => s.ToArray()).ToList());
    }

    /// <summary>
    /// Shared last step of both readers. Null normals ask for recalculation, which works from the
    /// vertices and triangles and so comes after both are set. A model without triangles still gets
    /// one sub-mesh.
    /// </summary>
    private static Mesh Build(List<Vector3> positions, List<Vector3>? normals, List<Vector2> uvs, List<int[]> subMeshes)
    {
        var mesh = new Mesh { vertices = positions.ToArray(), uv = uvs.ToArray() };
        mesh.subMeshCount = Math.Max(1, subMeshes.Count);
        for (var i = 0; i < subMeshes.Count; i++) mesh.SetTriangles(subMeshes[i], i);
        if (normals is not null) mesh.normals = normals.ToArray();
        else mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Vector3 Mirror(Vector3 p) => new(-p.X, p.Y, p.Z);

    /// <summary>
    /// Parses with the invariant culture, so "0.5" reads the same on a machine whose decimal
    /// separator is a comma.
    /// </summary>
    private static float F(string[] parts, int i, int line)
    {
        if (i >= parts.Length || !float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
            throw new InvalidDataException($"line {line}: expected a number");
        return f;
    }

    /// <summary>OBJ indices count from 1, or back from the end when negative; -1 here means "not given".</summary>
    private static int Index(string[] refs, int slot, int count, int line)
    {
        if (slot >= refs.Length || refs[slot].Length == 0) return -1;
        if (!int.TryParse(refs[slot], NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) || i == 0)
            throw new InvalidDataException($"line {line}: bad face index '{refs[slot]}'");
        // Negative indices count back from the elements read so far, not from the whole file. With
        // count = 8, "1" gives 0, "-1" gives 7 and "9" is out of range.
        var index = i > 0 ? i - 1 : count + i;
        if (index < 0 || index >= count) throw new InvalidDataException($"line {line}: face index {i} out of range");
        return index;
    }
}
