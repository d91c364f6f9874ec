using System.Numerics;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Ui;

/// <summary>Turns a graphic's quads in its local frame into draw-list quads, with its colour, alpha and clip applied.</summary>
public sealed class UiMeshBuilder
{
    private UiDrawList mList = null!;
    private Matrix4x4 mMatrix;
    private Color mMultiplier;
    private Rect mClip;
    private bool mClipped;

    /// <summary>The texture the next quads sample; graphics set it before adding quads.</summary>
    public Texture? texture { get; set; }

    internal void Begin(UiDrawList list, Matrix4x4 localToWorld, Color multiplier, bool clipped, Rect clip)
    {
        mList = list;
        mMatrix = localToWorld;
        mMultiplier = multiplier;
        mClipped = clipped;
        mClip = clip;
        texture = null;
    }

    /// <summary>An axis-aligned quad in local units with the matching texture rectangle.</summary>
    public void AddQuad(Rect local, Rect uv, Color color)
    {
        if (local.width == 0f || local.height == 0f) return;
        AddQuad(new Vector2(local.xMin, local.yMin), new Vector2(local.xMin, local.yMax), new Vector2(local.xMax, local.yMax), new Vector2(local.xMax, local.yMin),
            new Vector2(uv.xMin, uv.yMin), new Vector2(uv.xMin, uv.yMax), new Vector2(uv.xMax, uv.yMax), new Vector2(uv.xMax, uv.yMin), color);
    }

    /// <summary>A quad by its corners (bottom-left, top-left, top-right, bottom-right) in local units.</summary>
    public void AddQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud, Color color)
    {
        var col = color * mMultiplier;
        if (col.a <= 0f) return;
        var wa = Map(a);
        var wb = Map(b);
        var wc = Map(c);
        var wd = Map(d);
        if (mClipped)
        {
            // Quads wholly outside the clip (rows scrolled out of a list) are not drawn at all.
            var x0 = MathF.Min(MathF.Min(wa.X, wb.X), MathF.Min(wc.X, wd.X));
            var x1 = MathF.Max(MathF.Max(wa.X, wb.X), MathF.Max(wc.X, wd.X));
            var y0 = MathF.Min(MathF.Min(wa.Y, wb.Y), MathF.Min(wc.Y, wd.Y));
            var y1 = MathF.Max(MathF.Max(wa.Y, wb.Y), MathF.Max(wc.Y, wd.Y));
            if (x1 <= mClip.xMin || x0 >= mClip.xMax || y1 <= mClip.yMin || y0 >= mClip.yMax) return;
        }
        mList.Add(new UiQuad
        {
            p0 = new Vector2(wa.X, wa.Y), p1 = new Vector2(wb.X, wb.Y), p2 = new Vector2(wc.X, wc.Y), p3 = new Vector2(wd.X, wd.Y),
            z0 = wa.Z, z1 = wb.Z, z2 = wc.Z, z3 = wd.Z,
            uv0 = ua, uv1 = ub, uv2 = uc, uv3 = ud,
            color = col,
            texture = texture,
            clip = mClip,
            clipped = mClipped,
        });
    }

    private Vector3 Map(Vector2 p) => Vector3.Transform(new Vector3(p, 0f), mMatrix);
}
