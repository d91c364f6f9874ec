/*
 * Draws one texture as a single quad over the object's rectangle and reports the shown part's
 * pixel size as its preferred layout size. Setting another texture marks everything dirty, since
 * both the drawing and that size depend on it.
 */
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui.Layout;

namespace Tarvelo.Engine.Ui;

/// <summary>Draws a whole texture (a downloaded cover, a camera image) through a rectangle of texture coordinates.</summary>
public sealed class RawImage : Graphic, ILayoutElement
{
    [SerializeField] private Texture? mTexture;
    [SerializeField] private Rect mUvRect = new(0f, 0f, 1f, 1f);

    public Texture? texture { get => mTexture; set { if (mTexture == value) return; mTexture = value; SetAllDirty(); } }

    /// <summary>The part of the texture shown, in 0..1 texture coordinates (v up).</summary>
    public Rect uvRect { get => mUvRect; set => mUvRect = value; }

    public override Texture? mainTexture => mTexture;

    public void SetNativeSize()
    {
        if (mTexture is null) return;
        // Bringing the anchors together makes sizeDelta the actual size, not a difference from the
        // parent's size.
        rectTransform.anchorMax = rectTransform.anchorMin;
        // Only the shown part counts: a texture 512 wide with a uvRect width of 0.5 becomes 256
        // wide.
        rectTransform.sizeDelta = new System.Numerics.Vector2(mTexture.width * mUvRect.width, mTexture.height * mUvRect.height);
    }

    protected internal override void OnPopulateMesh(UiMeshBuilder b)
    {
        // A destroyed texture is passed as null, and the quad is still added in the graphic's
        // colour.
        b.texture = Object.IsAlive(mTexture) ? mTexture : null;
        b.AddQuad(rectTransform.rect, mUvRect, mColor);
    }

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float minWidth => 0f;
    public float minHeight => 0f;
    public float preferredWidth => mTexture is null ? 0f : mTexture.width * mUvRect.width;
    public float preferredHeight => mTexture is null ? 0f : mTexture.height * mUvRect.height;
    /// <summary>
    /// Negative means no opinion, so another element on the object can supply the flexible size.
    /// </summary>
    public float flexibleWidth => -1f;
    public float flexibleHeight => -1f;
    public int layoutPriority => 0;
}
