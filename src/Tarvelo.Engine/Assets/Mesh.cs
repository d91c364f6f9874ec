/*
 * Holds vertex arrays and one index list per sub-mesh, and hands out copies so that outside edits
 * cannot slip past version. Assigning an array back swaps the stored one and calls Changed. Bounds
 * and normals are not kept in step with the vertices: callers run RecalculateBounds and
 * RecalculateNormals after setting vertices and triangles. Saving and loading pass the arrays
 * through a binary payload whose two methods must agree on order.
 */
using System.Numerics;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Assets;

/// <summary>
/// Vertex and index data owned by the engine, so meshes exist (and physics can hit them) without a GPU. The
/// window host uploads a mesh when its <see cref="version"/> moves. Triangles are index triples, one list per
/// sub-mesh (one material each).
/// </summary>
public sealed class Mesh : Object, IAssetPayload
{
    /// <summary>
    /// Saved with the serialized fields, unlike the arrays below, which go into the payload.
    /// </summary>
    [SerializeField] private Bounds mBounds;
    private Vector3[] mVertices = Array.Empty<Vector3>();
    private Vector3[] mNormals = Array.Empty<Vector3>();
    private Vector2[] mUv = Array.Empty<Vector2>();
    private Color32[] mColors = Array.Empty<Color32>();
    /// <summary>
    /// Holds at least one sub-mesh at all times, if only an empty one.
    /// </summary>
    private List<int[]> mSubMeshes = new() { Array.Empty<int>() };

    public int version { get; private set; } = 1;

    public Vector3[] vertices
    {
        // Copies on each read, so fetch it once before a loop; changing an element has no effect
        // until the array is assigned back.
        get => (Vector3[])mVertices.Clone();
        set { mVertices = (Vector3[])(value ?? Array.Empty<Vector3>()).Clone(); Changed(); }
    }

    public Vector3[] normals
    {
        get => (Vector3[])mNormals.Clone();
        set { mNormals = (Vector3[])(value ?? Array.Empty<Vector3>()).Clone(); Changed(); }
    }

    public Vector2[] uv
    {
        get => (Vector2[])mUv.Clone();
        set { mUv = (Vector2[])(value ?? Array.Empty<Vector2>()).Clone(); Changed(); }
    }

    public Color32[] colors32
    {
        get => (Color32[])mColors.Clone();
        set { mColors = (Color32[])(value ?? Array.Empty<Color32>()).Clone(); Changed(); }
    }

    /// <summary>All sub-meshes' triangles, concatenated; setting makes a single sub-mesh.</summary>
    public int[] triangles
    {
        get => mSubMeshes.SelectMany(s => s).ToArray();
        set
        {
            mSubMeshes = new List<int[]> { (int[])(value ?? Array.Empty<int>()).Clone() };
            Changed();
        }
    }

    public int vertexCount => mVertices.Length;

    public int subMeshCount
    {
        get => mSubMeshes.Count;
        set
        {
            // Zero or less becomes 1; growing adds empty sub-meshes and shrinking drops the last
            // ones.
            var n = Math.Max(1, value);
            while (mSubMeshes.Count < n) mSubMeshes.Add(Array.Empty<int>());
            if (mSubMeshes.Count > n) mSubMeshes.RemoveRange(n, mSubMeshes.Count - n);
            Changed();
        }
    }

    public int[] GetTriangles(int subMesh) => (int[])mSubMeshes[subMesh].Clone();

    public void SetTriangles(int[] triangles, int subMesh)
    {
        // With one sub-mesh, setting index 2 makes three and leaves index 1 empty.
        if (subMesh >= mSubMeshes.Count) subMeshCount = subMesh + 1;
        mSubMeshes[subMesh] = (int[])triangles.Clone();
        Changed();
    }

    public Bounds bounds
    {
        get => mBounds;
        set => mBounds = value;
    }

    /// <summary>Read-only views for renderers and physics, without copying.</summary>
    internal ReadOnlySpan<Vector3> VertexSpan => mVertices;
    /// <summary>
    /// A span taken earlier keeps showing the old array once uv is assigned.
    /// </summary>
    internal ReadOnlySpan<Vector2> UvSpan => mUv;

    public void RecalculateBounds()
    {
        if (mVertices.Length == 0)
        {
            mBounds = default;
            return;
        }
        // Starting from a vertex rather than zero keeps the origin out: X values 5 and 7 give
        // centre 6 and extent 1.
        var min = mVertices[0];
        var max = mVertices[0];
        foreach (var v in mVertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        mBounds = default;
        mBounds.SetMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles (area-weighted, clockwise front faces as seen in a left-handed world).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[mVertices.Length];
        foreach (var tris in mSubMeshes)
        {
            // Leftover indices that do not fill a triple are ignored.
            for (var i = 0; i + 2 < tris.Length; i += 3)
            {
                var a = mVertices[tris[i]];
                var b = mVertices[tris[i + 1]];
                var c = mVertices[tris[i + 2]];
                // Left unnormalised because its length is twice the triangle's area, which makes
                // large triangles count for more: edges (0,0,2) and (2,0,0) give (0,4,0) for an
                // area of 2.
                var face = Vector3.Cross(b - a, c - a);
                n[tris[i]] += face;
                n[tris[i + 1]] += face;
                n[tris[i + 2]] += face;
            }
        }
        // Vertices without triangles, or whose faces cancel out, point up, since normalising zero
        // would give NaN.
        for (var i = 0; i < n.Length; i++) n[i] = n[i] == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(n[i]);
        mNormals = n;
        Changed();
    }

    public void Clear()
    {
        mVertices = Array.Empty<Vector3>();
        mNormals = Array.Empty<Vector3>();
        mUv = Array.Empty<Vector2>();
        mColors = Array.Empty<Color32>();
        mSubMeshes = new List<int[]> { Array.Empty<int>() };
        mBounds = default;
        Changed();
    }

    private void Changed() => version++;

    byte[] IAssetPayload.SavePayload()
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms))
        {
            // Each block is a count followed by its elements, with no tags, so a change of order
            // or type here must be matched in LoadPayload.
            w.Write(mVertices.Length);
            foreach (var v in mVertices) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
            w.Write(mNormals.Length);
            foreach (var v in mNormals) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
            w.Write(mUv.Length);
            foreach (var v in mUv) { w.Write(v.X); w.Write(v.Y); }
            w.Write(mColors.Length);
            foreach (var c in mColors) { w.Write(c.r); w.Write(c.g); w.Write(c.b); w.Write(c.a); }
            w.Write(mSubMeshes.Count);
            foreach (var s in mSubMeshes)
            {
                w.Write(s.Length);
                foreach (var i in s) w.Write(i);
            }
        }
        // ToArray still works although disposing the writer has closed the stream.
        return ms.ToArray();
    }

    void IAssetPayload.LoadPayload(byte[] data)
    {
        using var r = new BinaryReader(new MemoryStream(data));
        mVertices = ReadArray(r, 12, () => new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle()));
        mNormals = ReadArray(r, 12, () => new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle()));
        mUv = ReadArray(r, 8, () => new Vector2(r.ReadSingle(), r.ReadSingle()));
        mColors = ReadArray(r, 4, () => new Color32(r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte()));
        // Even an empty sub-mesh takes four bytes for its count, hence the outer minimum of 4.
        var subs = ReadArray(r, 4, () => ReadArray(r, 4, r.ReadInt32));
        // The unsigned cast catches negatives too: -1 becomes 4,294,967,295. Checking here lets
        // RecalculateNormals index loaded vertices without its own test.
        for (var s = 0; s < subs.Length; s++)
            foreach (var i in subs[s])
                if ((uint)i >= (uint)mVertices.Length) throw new InvalidDataException($"mesh '{name}' has an index out of range");
        // Restores the rule of at least one sub-mesh when the data holds none.
        mSubMeshes = subs.Length == 0 ? new List<int[]> { Array.Empty<int>() } : subs.ToList();
        Changed();
    }

    private static T[] ReadArray<T>(BinaryReader r, int minBytesEach, Func<T> read)
    {
        var n = r.ReadInt32();
        // Runs before the allocation, so a damaged count cannot reserve a huge array; the product
        // is 64-bit to keep large counts from wrapping.
        if (n < 0 || (long)n * minBytesEach > r.BaseStream.Length - r.BaseStream.Position)
            throw new InvalidDataException("mesh data is truncated");
        var a = new T[n];
        for (var i = 0; i < n; i++) a[i] = read();
        return a;
    }

    protected override void OnAssetDestroyed() => Clear();

    protected internal override Core.Object? CloneAsset() => AssetCopier.Copy(this);
}
