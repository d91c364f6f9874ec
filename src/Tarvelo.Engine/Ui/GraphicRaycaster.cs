using System.Numerics;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Ui;

/// <summary>
/// Hits the graphics of its canvas (those whose nearest canvas is this one) under a screen point, honouring
/// raycast targets, clipping masks and canvas groups that do not block. Switch it off to make a layout ignore
/// the pointer while it waits.
/// </summary>
public sealed class GraphicRaycaster : BaseRaycaster
{
    /// <summary>Screen-canvas hits rank above world-space ones: they are drawn over the 3D view.</summary>
    public const int ScreenPriority = 1 << 20;

    [SerializeField] private bool mIgnoreReversedGraphics = true;

    /// <summary>Skips graphics turned away from the viewer (mirrored or flipped around).</summary>
    public bool ignoreReversedGraphics { get => mIgnoreReversedGraphics; set => mIgnoreReversedGraphics = value; }

    public override int sortOrderPriority => ScreenPriority;

    public Canvas? canvas => GetComponent<Canvas>();

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var own = canvas;
        if (own is null || !own.isActiveAndEnabled || !own.rootCanvas.coversScreen) return;
        var p = eventData.position;
        var drawn = UiSystem.Current.screenGraphics;
        for (var i = 0; i < drawn.Count; i++)
        {
            var g = drawn[i];
            if (g.mCanvas != own || !IsHit(g, p, mIgnoreReversedGraphics)) continue;
            resultAppendList.Add(new RaycastResult
            {
                gameObject = g.gameObject,
                module = this,
                depth = g.depth,
                sortingOrder = own.renderOrder,
                screenPosition = p,
                worldPosition = new Vector3(p, g.transform.position.Z),
            });
        }
    }

    internal static bool IsHit(Graphic g, Vector2 screenPoint, bool ignoreReversed)
    {
        if (!g.raycastTarget || !g.mBlocksRaycasts || g.depth < 0 || !g.isActiveAndEnabled) return false;
        if (g.mClipped && !RectTransformUtility.Contains(g.mClip, screenPoint)) return false;
        if (ignoreReversed && Vector3.TransformNormal(Vector3.UnitZ, g.transform.localToWorldMatrix).Z < 0f) return false;
        if (!RectTransformUtility.RectangleContainsScreenPoint(g.rectTransform, screenPoint)) return false;
        return g.Raycast(screenPoint);
    }
}
