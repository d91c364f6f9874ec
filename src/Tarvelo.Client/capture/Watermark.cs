using Tarvelo.Engine.Assets;

namespace Tarvelo.Client.Capture;

/// <summary>One picture stamped into photos, placed from a corner of the photo and scaled.</summary>
[Serializable]
public sealed class Watermark
{
    public Texture2D? mTex;
    public Anchor mAnchor = Anchor.Bottom_Left;
    public int mX;
    public int mY;
    public float mScale = 1f;

    /// <summary>Whether the scale can be drawn at all (positive and finite).</summary>
    public bool HasUsableScale => float.IsFinite(mScale) && mScale > 0f;

    /// <summary>Left column of the stamp in a photo <paramref name="width"/> pixels wide.</summary>
    public int GetX(int width) => mAnchor is Anchor.Bottom_Right or Anchor.Top_Right
        ? width - ScaledSize(mTex?.width ?? 0) - mX
        : mX;

    /// <summary>Bottom row of the stamp in a photo <paramref name="height"/> pixels high.</summary>
    public int GetY(int height) => mAnchor is Anchor.Top_Left or Anchor.Top_Right
        ? height - ScaledSize(mTex?.height ?? 0) - mY
        : mY;

    private int ScaledSize(int size) => (int)Math.Ceiling(mScale * size);
}
