using System.Numerics;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Assets;

/// <summary>A rectangle of a texture with a pivot; one sheet texture holds many sprites.</summary>
public sealed class Sprite : Object
{
    [SerializeField] private Texture2D? mTexture;
    [SerializeField] private Rect mRect;
    [SerializeField] private Vector2 mPivot;
    [SerializeField] private float mPixelsPerUnit = 100f;
    [SerializeField] private Vector4 mBorder;

    public Texture2D? texture => mTexture;

    /// <summary>The sprite's area in the texture, in pixels from the bottom-left.</summary>
    public Rect rect => mRect;

    public Rect textureRect => mRect;

    /// <summary>The pivot in pixels, relative to the rectangle's bottom-left corner.</summary>
    public Vector2 pivot => mPivot;

    public float pixelsPerUnit => mPixelsPerUnit;

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 border => mBorder;

    /// <summary>The sprite's extent in world units around its pivot.</summary>
    public Bounds bounds
    {
        get
        {
            var size = new Vector3(mRect.width, mRect.height, 0f) / mPixelsPerUnit;
            var centre = new Vector3(mRect.width / 2f - mPivot.X, mRect.height / 2f - mPivot.Y, 0f) / mPixelsPerUnit;
            return new Bounds(centre, size);
        }
    }

    /// <summary>Texture coordinates (0..1) of the rectangle's corners: min then max.</summary>
    public (Vector2 min, Vector2 max) uv
    {
        get
        {
            if (mTexture is null) return (Vector2.Zero, Vector2.One);
            var w = (float)mTexture.width;
            var h = (float)mTexture.height;
            return (new Vector2(mRect.xMin / w, mRect.yMin / h), new Vector2(mRect.xMax / w, mRect.yMax / h));
        }
    }

    /// <param name="pivot">Normalised pivot: (0, 0) bottom-left, (0.5, 0.5) centre.</param>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite
        {
            name = texture.name,
            mTexture = texture,
            mRect = rect,
            mPivot = new Vector2(pivot.X * rect.width, pivot.Y * rect.height),
            mPixelsPerUnit = pixelsPerUnit > 0f ? pixelsPerUnit : 100f,
            mBorder = border,
        };
    }

    protected internal override Core.Object? CloneAsset() => AssetCopier.Copy(this);
}
