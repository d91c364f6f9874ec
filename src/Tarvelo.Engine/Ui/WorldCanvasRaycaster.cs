using System.Numerics;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Ui;

/// <summary>
/// Hits world-space canvases along a ray instead of a screen point: the glasses' pointer, or the mouse ray of a
/// camera. <see cref="rayProvider"/> turns a pointer position into a world ray; without one nothing is hit.
/// </summary>
public sealed class WorldCanvasRaycaster : BaseRaycaster
{
    /// <summary>Origin and direction of the ray for a pointer position, or null when the pointer has no ray now.</summary>
    public Func<Vector2, (Vector3 origin, Vector3 direction)?>? rayProvider { get; set; }

    /// <summary>Hits farther than this are ignored.</summary>
    public float maxDistance { get; set; } = 1000f;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        if (rayProvider?.Invoke(eventData.position) is not { } ray) return;
        var dir = Vector3.Normalize(ray.direction);
        var ui = UiSystem.Current;
        foreach (var canvas in ui.WorldCanvases())
        {
            var graphics = ui.CollectGraphics(canvas);
            for (var i = 0; i < graphics.Count; i++)
            {
                var g = graphics[i];
                if (!g.raycastTarget || !g.mBlocksRaycasts) continue;
                if (!RectTransformUtility.RayToLocalPointInRectangle(g.rectTransform, ray.origin, dir, out var local)) continue;
                if (!RectTransformUtility.Contains(g.rectTransform.rect, local)) continue;
                var world = g.transform.TransformPoint(new Vector3(local, 0f));
                var distance = Vector3.Dot(world - ray.origin, dir);
                if (distance < 0f || distance > maxDistance) continue;
                resultAppendList.Add(new RaycastResult
                {
                    gameObject = g.gameObject,
                    module = this,
                    depth = i,
                    distance = distance,
                    sortingOrder = canvas.renderOrder,
                    screenPosition = eventData.position,
                    worldPosition = world,
                });
            }
        }
    }
}
