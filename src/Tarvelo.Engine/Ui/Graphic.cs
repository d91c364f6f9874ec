using System.Numerics;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Ui;

/// <summary>
/// Base of everything a canvas draws. A graphic draws in the order of the tree under its canvas and is what the
/// pointer hits (when <see cref="raycastTarget"/>); colour transitions tint it without changing <see cref="color"/>.
/// </summary>
public abstract class Graphic : Behaviour
{
    [SerializeField] protected Color mColor = Color.white;
    [SerializeField] private bool mRaycastTarget = true;

    private Color mTint = Color.white;
    private Color mFadeFrom, mFadeTo;
    private float mFadeDuration, mFadeElapsed;
    private bool mFadeUnscaled;

    // Filled by the canvas walk of each frame.
    internal float mGroupAlpha = 1f;
    internal bool mBlocksRaycasts = true;
    internal bool mClipped;
    internal Rect mClip;
    internal bool mHidden;
    internal Canvas? mCanvas;

    public virtual Color color
    {
        get => mColor;
        set
        {
            if (mColor == value) return;
            mColor = value;
            SetVerticesDirty();
        }
    }

    public bool raycastTarget { get => mRaycastTarget; set => mRaycastTarget = value; }

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The nearest enabled canvas at or above this object.</summary>
    public Canvas? canvas => mCanvas is { isActiveAndEnabled: true } c ? c : GetComponentInParent<Canvas>();

    /// <summary>Place in this frame's drawing order across all screen canvases; -1 when it is not drawn.</summary>
    public int depth { get; internal set; } = -1;

    /// <summary>The colour transitions currently multiply with <see cref="color"/>.</summary>
    public Color tint => mTint;

    /// <summary>The texture the graphic draws, if any.</summary>
    public virtual Texture? mainTexture => null;

    /// <summary>Finer hit test inside the rectangle; the rectangle test has passed already.</summary>
    public virtual bool Raycast(Vector2 screenPoint) => true;

    /// <summary>Adds the graphic's quads, in its local frame, with its own colour (alpha and tint are applied by the builder).</summary>
    protected internal abstract void OnPopulateMesh(UiMeshBuilder builder);

    /// <summary>Drawing is rebuilt every frame; kept so callers can say what changed.</summary>
    public virtual void SetVerticesDirty() { }

    /// <summary>Asks for a layout pass, for changes that alter the graphic's preferred size.</summary>
    public virtual void SetLayoutDirty()
    {
        if (isAttached) UiSystem.MarkLayoutDirty();
    }

    public void SetAllDirty()
    {
        SetVerticesDirty();
        SetLayoutDirty();
    }

    /// <summary>Eases the tint to <paramref name="targetColor"/> (alpha too with <paramref name="useAlpha"/>) over <paramref name="duration"/> seconds.</summary>
    public void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        var target = useAlpha ? targetColor : new Color(targetColor.r, targetColor.g, targetColor.b, mTint.a);
        StartFade(target, duration, ignoreTimeScale);
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        StartFade(new Color(mTint.r, mTint.g, mTint.b, alpha), duration, ignoreTimeScale);

    private void StartFade(Color target, float duration, bool unscaled)
    {
        if (duration <= 0f || !isActiveAndEnabled)
        {
            mTint = target;
            mFadeDuration = 0f;
            return;
        }
        mFadeFrom = mTint;
        mFadeTo = target;
        mFadeDuration = duration;
        mFadeElapsed = 0f;
        mFadeUnscaled = unscaled;
    }

    internal void AdvanceFade(TimeState time)
    {
        if (mFadeDuration <= 0f) return;
        mFadeElapsed += mFadeUnscaled ? time.unscaledDeltaTime : time.deltaTime;
        var k = Mathf.Clamp01(mFadeElapsed / mFadeDuration);
        mTint = Color.Lerp(mFadeFrom, mFadeTo, k);
        if (k >= 1f) mFadeDuration = 0f;
    }

    internal void Populate(UiMeshBuilder builder, UiDrawList list)
    {
        var multiplier = mTint;
        multiplier.a *= mGroupAlpha;
        builder.Begin(list, transform.localToWorldMatrix, multiplier, mClipped, mClip);
        OnPopulateMesh(builder);
    }

    protected override void OnEnable() => SetAllDirty();

    protected override void OnDisable()
    {
        depth = -1;
        SetLayoutDirty();
    }

    protected override void Awake()
    {
        if (transform is not RectTransform) gameObject.AddComponent<RectTransform>();
    }
}
