/*
 * Builds the mesh of a sprite or plain coloured rectangle and reports its size to the layout
 * system. OnPopulateMesh takes the override sprite or else the normal one, optionally fits the
 * rectangle to its aspect, then hands over to Sliced, LinearFill or RadialFill, or adds a single
 * quad. Layout sizes and slice borders share one conversion from sprite pixels to canvas units, so
 * both change with the sprite's and the canvas's pixels per unit. Without a sprite the UVs span 0
 * to 1 and the preferred size is 0.
 */
using System.Numerics;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui.Layout;

namespace Tarvelo.Engine.Ui;

/// <summary>
/// Draws a sprite (or plain colour without one): stretched, nine-sliced by the sprite's borders, or partly
/// filled (a progress bar, a radial timer). Its preferred size is the sprite's size in canvas units.
/// </summary>
public sealed class Image : Graphic, ILayoutElement
{
    public enum Type { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }

    public enum FillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }

    /// <summary>For horizontal fills: 0 left, 1 right; vertical: 0 bottom, 1 top; radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public enum Origin { Start = 0, End = 1 }

    /// <summary>
    /// The serialized sprite; the override below is not serialized and hides this one without
    /// replacing it, so clearing the override brings it back.
    /// </summary>
    [SerializeField] private Sprite? mSprite;
    [SerializeField] private Type mType = Type.Simple;
    [SerializeField] private bool mPreserveAspect;
    [SerializeField] private bool mFillCenter = true;
    [SerializeField] private FillMethod mFillMethod = FillMethod.Radial360;
    [SerializeField] private float mFillAmount = 1f;
    [SerializeField] private bool mFillClockwise = true;
    [SerializeField] private int mFillOrigin;
    [SerializeField] private float mPixelsPerUnitMultiplier = 1f;

    private Sprite? mOverrideSprite;

    public Sprite? sprite { get => mSprite; set { if (mSprite == value) return; mSprite = value; SetAllDirty(); } }

    /// <summary>Shown instead of <see cref="sprite"/> while set (a pressed-state sprite).</summary>
    public Sprite? overrideSprite { get => mOverrideSprite ?? mSprite; set { mOverrideSprite = value; SetAllDirty(); } }

    public Type type { get => mType; set { mType = value; SetAllDirty(); } }
    public bool preserveAspect { get => mPreserveAspect; set => mPreserveAspect = value; }
    public bool fillCenter { get => mFillCenter; set => mFillCenter = value; }
    public FillMethod fillMethod { get => mFillMethod; set => mFillMethod = value; }
    /// <summary>
    /// Clamped to 0..1, which keeps linear fills inside the rectangle and radial fills within their
    /// span.
    /// </summary>
    public float fillAmount { get => mFillAmount; set => mFillAmount = Mathf.Clamp01(value); }
    public bool fillClockwise { get => mFillClockwise; set => mFillClockwise = value; }
    public int fillOrigin { get => mFillOrigin; set => mFillOrigin = value; }
    /// <summary>
    /// The floor of 0.01 keeps Border from dividing by zero.
    /// </summary>
    public float pixelsPerUnitMultiplier { get => mPixelsPerUnitMultiplier; set => mPixelsPerUnitMultiplier = MathF.Max(0.01f, value); }

    public override Texture? mainTexture => overrideSprite?.texture;

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float pixelsPerUnit
    {
        get
        {
            var s = overrideSprite;
            var reference = canvas?.referencePixelsPerUnit ?? 100f;
            // A sprite with 200 pixels per unit on a canvas with a reference of 100 gives 2, so
            // 256 sprite pixels cover 128 canvas units. Both values fall back to 100 when there is
            // no sprite or canvas.
            return (s?.pixelsPerUnit ?? 100f) / reference;
        }
    }

    /// <summary>Sets the rectangle to the sprite's size.</summary>
    public void SetNativeSize()
    {
        if (overrideSprite is not { } s) return;
        var size = s.rect.size / pixelsPerUnit;
        // With both anchors at one point the parent's size no longer adds to the rectangle, so
        // sizeDelta is the size itself.
        rectTransform.anchorMax = rectTransform.anchorMin;
        rectTransform.sizeDelta = size;
    }

    // ---- layout ----

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    /// <summary>
    /// Sliced and tiled images need at least room for their two opposite borders: 12 left and 8
    /// right give 20. Other types can shrink to nothing.
    /// </summary>
    public float minWidth => mType is Type.Sliced or Type.Tiled ? Border().X + Border().Z : 0f;
    public float minHeight => mType is Type.Sliced or Type.Tiled ? Border().Y + Border().W : 0f;
    /// <summary>
    /// Sliced and tiled images prefer only their border size, since their middle can take any
    /// width; the others prefer the sprite's width in canvas units.
    /// </summary>
    public float preferredWidth => overrideSprite is { } s ? (mType is Type.Sliced or Type.Tiled ? minWidth : s.rect.width / pixelsPerUnit) : 0f;
    public float preferredHeight => overrideSprite is { } s ? (mType is Type.Sliced or Type.Tiled ? minHeight : s.rect.height / pixelsPerUnit) : 0f;
    public float flexibleWidth => -1f;
    public float flexibleHeight => -1f;
    public int layoutPriority => 0;

    /// <summary>The sprite's borders in canvas units (left, bottom, right, top).</summary>
    private Vector4 Border() => overrideSprite is { } s ? s.border / (pixelsPerUnit * mPixelsPerUnitMultiplier) : Vector4.Zero;

    // ---- drawing ----

    protected internal override void OnPopulateMesh(UiMeshBuilder b)
    {
        var s = overrideSprite;
        b.texture = s?.texture;
        var r = rectTransform.rect;
        var (uvMin, uvMax) = s?.uv ?? (Vector2.Zero, Vector2.One);
        // Only simple and filled images keep their aspect. This must come before the switch, so
        // that a fill is measured on the fitted rectangle and not on the full one.
        if (mPreserveAspect && s is not null && mType is Type.Simple or Type.Filled) r = FitAspect(r, s.rect.width / s.rect.height);
        switch (mType)
        {
            // Slicing needs a sprite with at least one border; without it the image falls through
            // to the single quad of the default case.
            case Type.Sliced when s is not null && s.border != Vector4.Zero:
                Sliced(b, r, s, uvMin, uvMax);
                break;
            case Type.Filled when mFillMethod is FillMethod.Horizontal or FillMethod.Vertical:
                LinearFill(b, r, uvMin, uvMax);
                break;
            case Type.Filled:
                RadialFill(b, r, uvMin, uvMax);
                break;
            default:
                b.AddQuad(r, Rect.MinMaxRect(uvMin.X, uvMin.Y, uvMax.X, uvMax.Y), mColor);
                break;
        }
    }

    private static Rect FitAspect(Rect r, float aspect)
    {
        if (r.height <= 0f || aspect <= 0f) return r;
        // A rectangle too wide for the aspect keeps its height and is centred sideways: 200 by 100
        // at aspect 1 becomes 100 by 100, starting 50 in. One too tall keeps its width and is
        // centred vertically.
        if (r.width / r.height > aspect)
        {
            var w = r.height * aspect;
            return new Rect(r.center.X - w / 2f, r.y, w, r.height);
        }
        var h = r.width / aspect;
        return new Rect(r.x, r.center.Y - h / 2f, r.width, h);
    }

    private void Sliced(UiMeshBuilder b, Rect r, Sprite s, Vector2 uvMin, Vector2 uvMax)
    {
        var border = Border();
        // Borders wider than the rectangle shrink together, keeping their proportions.
        var kx = border.X + border.Z > r.width && border.X + border.Z > 0f ? r.width / (border.X + border.Z) : 1f;
        // The sum is also tested against 0 so that an image without borders never divides by it.
        // Two borders of 30 in a height of 40 get a factor of 2/3: each becomes 20 and the middle
        // row has no height.
        var ky = border.Y + border.W > r.height && border.Y + border.W > 0f ? r.height / (border.Y + border.W) : 1f;
        // Four cut positions per axis bound three columns and three rows; xs pairs with us and ys
        // with vs index by index, so all four arrays must keep the same order.
        float[] xs = [r.xMin, r.xMin + border.X * kx, r.xMax - border.Z * kx, r.xMax];
        float[] ys = [r.yMin, r.yMin + border.Y * ky, r.yMax - border.W * ky, r.yMax];
        var tex = s.texture;
        var tw = tex?.width ?? 1f;
        var th = tex?.height ?? 1f;
        // Texture cuts use the unscaled border in pixels over the texture size. Borders that were
        // shrunk on screen therefore still show their whole picture, only smaller.
        float[] us = [uvMin.X, uvMin.X + s.border.X / tw, uvMax.X - s.border.Z / tw, uvMax.X];
        float[] vs = [uvMin.Y, uvMin.Y + s.border.Y / th, uvMax.Y - s.border.W / th, uvMax.Y];
        for (var y = 0; y < 3; y++)
            for (var x = 0; x < 3; x++)
            {
                // Cell 1,1 is the middle; leaving it out draws just the frame.
                if (x == 1 && y == 1 && !mFillCenter) continue;
                b.AddQuad(Rect.MinMaxRect(xs[x], ys[y], xs[x + 1], ys[y + 1]), Rect.MinMaxRect(us[x], vs[y], us[x + 1], vs[y + 1]), mColor);
            }
    }

    private void LinearFill(UiMeshBuilder b, Rect r, Vector2 uvMin, Vector2 uvMax)
    {
        // Nothing filled adds no quad at all, rather than one without area.
        if (mFillAmount <= 0f) return;
        var horizontal = mFillMethod == FillMethod.Horizontal;
        var fromEnd = mFillOrigin == 1;
        float x0 = r.xMin, x1 = r.xMax, y0 = r.yMin, y1 = r.yMax;
        float u0 = uvMin.X, u1 = uvMax.X, v0 = uvMin.Y, v1 = uvMax.Y;
        if (horizontal)
        {
            // Position and UV are cut by the same fraction, so the picture is revealed and not
            // squeezed. At a width of 200 and an amount of 0.25, a fill from the end moves the
            // left edge to 50 before the right one, and u0 moves likewise.
            if (fromEnd) { x0 = x1 - r.width * mFillAmount; u0 = u1 - (uvMax.X - uvMin.X) * mFillAmount; }
            else { x1 = x0 + r.width * mFillAmount; u1 = u0 + (uvMax.X - uvMin.X) * mFillAmount; }
        }
        else
        {
            if (fromEnd) { y0 = y1 - r.height * mFillAmount; v0 = v1 - (uvMax.Y - uvMin.Y) * mFillAmount; }
            else { y1 = y0 + r.height * mFillAmount; v1 = v0 + (uvMax.Y - uvMin.Y) * mFillAmount; }
        }
        b.AddQuad(Rect.MinMaxRect(x0, y0, x1, y1), Rect.MinMaxRect(u0, v0, u1, v1), mColor);
    }

    private void RadialFill(UiMeshBuilder b, Rect r, Vector2 uvMin, Vector2 uvMax)
    {
        if (mFillAmount <= 0f) return;
        // The method sets only how far a full amount turns: Radial180 at 0.5 sweeps 90 degrees.
        var span = mFillMethod switch { FillMethod.Radial90 => 90f, FillMethod.Radial180 => 180f, _ => 360f };
        // Angles are measured on the rectangle squashed to a square, so equal fill steps sweep equal angles of
        // the picture. 90° and 180° fills turn about the centre too, over a smaller arc.
        var start = (mFillOrigin & 3) switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
        // Angles grow counter-clockwise, so a clockwise fill has a negative sweep.
        var sweep = span * mFillAmount * (mFillClockwise ? -1f : 1f);
        var angles = new List<float> { start };
        // Between two corners the edge is straight, so the corners crossed are the only extra points needed.
        var step = MathF.Sign(sweep) * 90f;
        // Corners lie at 45 degrees plus multiples of 90. This finds the first one past the start
        // in the sweep's direction: from 90 it is 135 going counter-clockwise and 45 going
        // clockwise.
        var corner = MathF.Floor((start - 45f) / 90f) * 90f + 45f + (sweep > 0 ? 90f : 0f);
        if (sweep < 0 && corner >= start) corner -= 90f;
        // Corners strictly before the end are added. A full clockwise turn from 90 gives 90, 45,
        // -45, -135, -225 and -270, which makes five pieces.
        while (sweep > 0 ? corner < start + sweep : corner > start + sweep)
        {
            angles.Add(corner);
            corner += step;
        }
        angles.Add(start + sweep);
        var centre = r.center;
        var uvCentre = (uvMin + uvMax) / 2f;
        var prev = Edge(r, angles[0]);
        for (var i = 1; i < angles.Count; i++)
        {
            var next = Edge(r, angles[i]);
            // Two of the four points are the centre, so each quad is really a triangle from the
            // centre to one straight piece of the edge.
            b.AddQuad(centre, centre, prev, next, uvCentre, uvCentre, Uv(r, prev, uvMin, uvMax), Uv(r, next, uvMin, uvMax), mColor);
            prev = next;
        }
    }

    /// <summary>Where a ray from the centre at <paramref name="degrees"/> (counter-clockwise from +x, on the squashed square) leaves the rectangle.</summary>
    private static Vector2 Edge(Rect r, float degrees)
    {
        var a = degrees * Mathf.Deg2Rad;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        // Scales the direction until its larger component is 1, which puts it on the square's
        // edge. At 45 degrees both become 1, and multiplying by half the size lands exactly on the
        // rectangle's corner.
        var k = 1f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return r.center + d * k * (r.size / 2f);
    }

    /// <summary>
    /// Maps a point by its relative place in the rectangle to the same place in the UV range. The
    /// tiny lower bound avoids dividing by zero when the rectangle has no width or height.
    /// </summary>
    private static Vector2 Uv(Rect r, Vector2 p, Vector2 uvMin, Vector2 uvMax) =>
        uvMin + (uvMax - uvMin) * new Vector2((p.X - r.xMin) / MathF.Max(r.width, 1e-6f), (p.Y - r.yMin) / MathF.Max(r.height, 1e-6f));
}
