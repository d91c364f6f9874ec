/*
 * Turns a sprite into a four-corner mesh and queues it as one draw per CollectDraws call. Both the
 * bounds and the draw go through Quad, which builds the mesh on first need and rebuilds it only
 * when the sprite or a flip flag changes. Texture and tint travel in a property block refilled for
 * each draw, so changing the colour touches neither the mesh nor the material.
 */
using System.Numerics;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Rendering;

/// <summary>Draws a sprite as a quad in the object's x/y plane, sized by its pixels per unit, tinted by <see cref="color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    [SerializeField] private Sprite? mSprite;
    [SerializeField] private Color mColor = Color.white;
    [SerializeField] private bool mFlipX;
    [SerializeField] private bool mFlipY;
    private Mesh? mQuad;
    private (Sprite? sprite, bool fx, bool fy) mBuiltFor;
    private readonly MaterialPropertyBlock mBlock = new();

    public Sprite? sprite { get => IsAlive(mSprite) ? mSprite : null; set => mSprite = value; }
    public Color color { get => mColor; set => mColor = value; }
    public bool flipX { get => mFlipX; set => mFlipX = value; }
    public bool flipY { get => mFlipY; set => mFlipY = value; }

    public override Bounds bounds
    {
        get
        {
            var quad = Quad();
            // With nothing to draw, the box has zero size and sits at the object's position.
            return quad is null ? new Bounds(transform.position, Vector3.Zero) : RenderMath.TransformBounds(quad.bounds, transform.localToWorldMatrix);
        }
    }

    internal override void CollectDraws(CameraPass pass, RenderSystem system, List<DrawItem> into)
    {
        if (Quad() is not { } quad || sprite?.texture is not { } tex) return;
        var material = MaterialFor(0) ?? system.defaultSpriteMaterial;
        mBlock.Clear();
        mBlock.SetTexture(Material.MainTexture, tex);
        // The sprite's colour tints through the vertex colours' partner, as a per-draw colour.
        var baseColor = material.HasProperty(Material.MainColor) ? material.color : Color.white;
        // The tint multiplies the material's own colour; a material without that property counts
        // as white, leaving the sprite's colour unchanged.
        mBlock.SetColor(Material.MainColor, baseColor * mColor);
        if (propertyBlock is { } own)
            foreach (var kv in own.mFloats) mBlock.mFloats[kv.Key] = kv.Value;
        var distance = Vector3.Distance(transform.position, pass.camera.transform.position);
        system.AddDraw(into, quad, 0, material, modelMatrix, mBlock, this, distance);
    }

    private Mesh? Quad()
    {
        var s = sprite;
        if (s?.texture is null) return null;
        if (mQuad is not null && mBuiltFor == (s, mFlipX, mFlipY)) return mQuad;
        mBuiltFor = (s, mFlipX, mFlipY);
        var ppu = s.pixelsPerUnit > 0 ? s.pixelsPerUnit : 100f;
        var r = s.rect;
        // Pivot and rect share pixel units, so the pivot lands on the local origin: a 64x32 rect
        // with pivot (32, 16) at 100 pixels per unit spans x -0.32 to 0.32 and y -0.16 to 0.16.
        var x0 = -s.pivot.X / ppu;
        var y0 = -s.pivot.Y / ppu;
        var x1 = x0 + r.width / ppu;
        var y1 = y0 + r.height / ppu;
        var (uvMin, uvMax) = s.uv;
        float u0 = uvMin.X, u1 = uvMax.X, v0 = uvMin.Y, v1 = uvMax.Y;
        // Flipping swaps texture coordinates, not corners, so the outline, winding and bounds stay
        // put even with an off-centre pivot.
        if (mFlipX) (u0, u1) = (u1, u0);
        if (mFlipY) (v0, v1) = (v1, v0);
        mQuad ??= new Mesh { name = "Sprite quad" };
        mQuad.vertices = new[] { new Vector3(x0, y0, 0), new Vector3(x0, y1, 0), new Vector3(x1, y1, 0), new Vector3(x1, y0, 0) };
        mQuad.uv = new[] { new Vector2(u0, v0), new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0) };
        mQuad.normals = Enumerable.Repeat(-Vector3.UnitZ, 4).ToArray();
        mQuad.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        mQuad.RecalculateBounds();
        return mQuad;
    }
}
