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
        mList.Add(new UiQuad
        {
            p0 = Map(a), p1 = Map(b), p2 = Map(c), p3 = Map(d),
            uv0 = ua, uv1 = ub, uv2 = uc, uv3 = ud,
            color = col,
            texture = texture,
            clip = mClip,
            clipped = mClipped,
        });
    }

    private Vector2 Map(Vector2 p)
    {
        var w = Vector3.Transform(new Vector3(p, 0f), mMatrix);
        return new Vector2(w.X, w.Y);
    }
}
