/*
 * Computes a scale factor from the screen's size or dpi in ScaleFor, and Apply writes it to a root
 * canvas. Canvas.FitToScreen then divides the screen size by that factor, so a larger factor means
 * fewer canvas units and bigger controls. The property setters only store values; a change reaches
 * the canvas the next time Apply runs.
 */
using System.Numerics;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Ui;

/// <summary>Sets its canvas's scale factor from the screen size, so layouts authored for one resolution fit others.</summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1, ConstantPhysicalSize = 2 }

    public enum ScreenMatchMode { MatchWidthOrHeight = 0, Expand = 1, Shrink = 2 }

    [SerializeField] private ScaleMode mUiScaleMode = ScaleMode.ConstantPixelSize;
    [SerializeField] private float mScaleFactor = 1f;
    [SerializeField] private Vector2 mReferenceResolution = new(800f, 600f);
    [SerializeField] private ScreenMatchMode mScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    [SerializeField] private float mMatchWidthOrHeight;
    [SerializeField] private float mReferencePixelsPerUnit = 100f;
    [SerializeField] private float mDefaultSpriteDpi = 96f;

    public ScaleMode uiScaleMode { get => mUiScaleMode; set => mUiScaleMode = value; }

    /// <summary>The scale of <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor { get => mScaleFactor; set => mScaleFactor = MathF.Max(0.01f, value); }

    /// <summary>The resolution the layout was authored for.</summary>
    public Vector2 referenceResolution { get => mReferenceResolution; set => mReferenceResolution = value; }

    public ScreenMatchMode screenMatchMode { get => mScreenMatchMode; set => mScreenMatchMode = value; }

    /// <summary>0 matches the width, 1 the height, values between blend the two (logarithmically).</summary>
    public float matchWidthOrHeight { get => mMatchWidthOrHeight; set => mMatchWidthOrHeight = Mathf.Clamp01(value); }

    public float referencePixelsPerUnit { get => mReferencePixelsPerUnit; set => mReferencePixelsPerUnit = value; }

    /// <summary>The scale factor this scaler gives for a screen of the given size.</summary>
    public float ScaleFor(float screenWidth, float screenHeight, float dpi)
    {
        switch (mUiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
                // Guards the divisions below: a zero or negative reference side would give an
                // infinite or negative ratio.
                if (mReferenceResolution.X <= 0 || mReferenceResolution.Y <= 0) return 1f;
                var kw = screenWidth / mReferenceResolution.X;
                var kh = screenHeight / mReferenceResolution.Y;
                // With an 800x600 reference on a 1600x600 screen, kw is 2 and kh is 1. Expand
                // gives 1 (canvas 1600x600, never smaller than the reference), Shrink gives 2
                // (800x300, never larger). Matching at 0.5 averages the logarithms 1 and 0 and
                // gives 2^0.5, about 1.41, so doubling one side and halving the other cancel out.
                return mScreenMatchMode switch
                {
                    ScreenMatchMode.Expand => MathF.Min(kw, kh),
                    ScreenMatchMode.Shrink => MathF.Max(kw, kh),
                    _ => MathF.Pow(2f, Mathf.LerpUnclamped(MathF.Log2(kw), MathF.Log2(kh), mMatchWidthOrHeight)),
                };
            case ScaleMode.ConstantPhysicalSize:
                // A 192 dpi screen gives 192 / 96 = 2 with the default setting; a dpi of zero or
                // less falls back to 1.
                return dpi > 0 ? dpi / mDefaultSpriteDpi : 1f;
            default:
                return mScaleFactor;
        }
    }

    protected override void OnEnable()
    {
        // Skipped while the canvas is not yet enabled, since Canvas.OnEnable requests the same fit
        // itself.
        if (GetComponent<Canvas>() is { isActiveAndEnabled: true, isRootCanvas: true } canvas) UiSystem.Current.FitRootCanvas(canvas);
    }

    internal void Apply(Canvas canvas, ScreenState screen)
    {
        // A nested canvas reads its scale factor from its root, so a value stored on it would have
        // no effect while nested.
        if (!canvas.isRootCanvas) return;
        canvas.scaleFactor = ScaleFor(screen.width, screen.height, screen.dpi);
        canvas.referencePixelsPerUnit = mReferencePixelsPerUnit;
    }
}
