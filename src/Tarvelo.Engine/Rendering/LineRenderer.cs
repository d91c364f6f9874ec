/*
 * Keeps the points, widths and gradient of a line and rebuilds a triangle ribbon from them
 * whenever a camera collects draws. CollectDraws passes the camera's position to BuildRibbon and
 * queues the resulting mesh with an identity matrix, because WorldPositions has already put the
 * points in world space. BuildRibbon refills one cached mesh, so its earlier result is overwritten
 * by the next call.
 */
using System.Numerics;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Rendering;

/// <summary>
/// A polyline drawn as a ribbon that turns to face each camera, its width running from <see cref="startWidth"/> to
/// <see cref="endWidth"/> and its colour along <see cref="colorGradient"/>. Points are world positions, or local to
/// the object when <see cref="useWorldSpace"/> is off.
/// </summary>
public sealed class LineRenderer : Renderer
{
    [SerializeField] private Vector3[] mPositions = Array.Empty<Vector3>();
    [SerializeField] private float mStartWidth = 0.1f;
    [SerializeField] private float mEndWidth = 0.1f;
    [SerializeField] private Gradient mColorGradient = new();
    [SerializeField] private bool mUseWorldSpace = true;
    private Mesh? mStrip;

    public int positionCount
    {
        get => mPositions.Length;
        // Growing keeps the existing points and adds zero vectors; shrinking drops the tail, and a
        // negative count becomes 0.
        set => Array.Resize(ref mPositions, Math.Max(0, value));
    }

    public void SetPosition(int index, Vector3 position) => mPositions[index] = position;

    public Vector3 GetPosition(int index) => mPositions[index];

    /// <summary>Replaces the points (the count follows the array).</summary>
    public void SetPositions(Vector3[] positions) => mPositions = (Vector3[])positions.Clone();

    /// <summary>
    /// Copies as many points as both arrays can hold and returns that number, so a short buffer
    /// receives just the first ones.
    /// </summary>
    public int GetPositions(Vector3[] positions)
    {
        var n = Math.Min(positions.Length, mPositions.Length);
        Array.Copy(mPositions, positions, n);
        return n;
    }

    public float startWidth { get => mStartWidth; set => mStartWidth = value; }
    public float endWidth { get => mEndWidth; set => mEndWidth = value; }
    public bool useWorldSpace { get => mUseWorldSpace; set => mUseWorldSpace = value; }

    public Gradient colorGradient { get => mColorGradient; set => mColorGradient = value ?? new Gradient(); }

    /// <summary>Sets the gradient to a blend between two colours.</summary>
    public Color startColor
    {
        get => mColorGradient.Evaluate(0f);
        set => SetEnds(value, endColor);
    }

    public Color endColor
    {
        get => mColorGradient.Evaluate(1f);
        set => SetEnds(startColor, value);
    }

    /// <summary>
    /// Replaces the whole gradient with keys at 0 and 1 only, so setting either end colour discards
    /// any keys in between.
    /// </summary>
    private void SetEnds(Color a, Color b)
    {
        var g = new Gradient();
        g.SetKeys(new[] { new GradientColorKey(a, 0f), new GradientColorKey(b, 1f) }, new[] { new GradientAlphaKey(a.a, 0f), new GradientAlphaKey(b.a, 1f) });
        mColorGradient = g;
    }

    /// <summary>The points in world space.</summary>
    public Vector3[] WorldPositions()
    {
        if (mUseWorldSpace) return (Vector3[])mPositions.Clone();
        var m = transform.localToWorldMatrix;
        return mPositions.Select(p => Vector3.Transform(p, m)).ToArray();
    }

    public override Bounds bounds
    {
        get
        {
            var pts = WorldPositions();
            if (pts.Length == 0) return new Bounds(transform.position, Vector3.Zero);
            var b = new Bounds(pts[0], Vector3.Zero);
            foreach (var p in pts) b.Encapsulate(p);
            // Half the larger width covers the ribbon whichever way it turns: widths 0.1 and 0.4
            // pad by 0.2.
            var pad = MathF.Max(mStartWidth, mEndWidth) * 0.5f;
            b.extents += new Vector3(pad);
            return b;
        }
    }

    /// <summary>The ribbon as seen from <paramref name="eye"/>: two vertices per point, in world space.</summary>
    public Mesh BuildRibbon(Vector3 eye)
    {
        var pts = WorldPositions();
        mStrip ??= new Mesh { name = "Line ribbon" };
        var n = pts.Length;
        var verts = new Vector3[n * 2];
        var colors = new Color32[n * 2];
        var uv = new Vector2[n * 2];
        for (var i = 0; i < n; i++)
        {
            // Progress goes by point index, not by length along the line; a single point gets 0
            // instead of dividing 0 by 0.
            var t = n == 1 ? 0f : (float)i / (n - 1);
            // Direction between the two neighbours, clamped at the ends: with 4 points, i = 0 uses
            // pts[1] - pts[0] and i = 1 uses pts[2] - pts[0].
            var along = pts[Math.Min(i + 1, n - 1)] - pts[Math.Max(i - 1, 0)];
            var side = Vector3.Cross(along, eye - pts[i]);
            // The cross product vanishes when the line points straight at the eye or the
            // neighbours coincide; normalising it would give NaN, so a fixed axis is used.
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitX;
            var half = (mStartWidth + (mEndWidth - mStartWidth) * t) * 0.5f;
            verts[i * 2] = pts[i] - side * half;
            verts[i * 2 + 1] = pts[i] + side * half;
            Color32 c = mColorGradient.Evaluate(t);
            colors[i * 2] = colors[i * 2 + 1] = c;
            uv[i * 2] = new Vector2(t, 0f);
            uv[i * 2 + 1] = new Vector2(t, 1f);
        }
        var tris = new List<int>();
        for (var i = 0; i + 1 < n; i++)
        {
            var a = i * 2;
            // Two triangles join vertex pair i to pair i + 1; i = 1 gives 2, 3, 5 and 2, 5, 4.
            tris.AddRange(new[] { a, a + 1, a + 3, a, a + 3, a + 2 });
        }
        mStrip.Clear();
        mStrip.vertices = verts;
        mStrip.colors32 = colors;
        mStrip.uv = uv;
        mStrip.normals = Enumerable.Repeat(Vector3.UnitY, verts.Length).ToArray();
        mStrip.triangles = tris.ToArray();
        mStrip.RecalculateBounds();
        return mStrip;
    }

    internal override void CollectDraws(CameraPass pass, RenderSystem system, List<DrawItem> into)
    {
        // Fewer than two points form no segment, so BuildRibbon would yield no triangles.
        if (mPositions.Length < 2) return;
        var eye = pass.camera.transform.position;
        var ribbon = BuildRibbon(eye);
        var material = MaterialFor(0) ?? system.defaultLineMaterial;
        system.AddDraw(into, ribbon, 0, material, Matrix4x4.Identity, propertyBlock, this, Vector3.Distance(bounds.center, eye));
    }
}
