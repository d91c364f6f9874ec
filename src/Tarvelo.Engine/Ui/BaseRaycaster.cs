using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Ui;

/// <summary>
/// Finds what lies under a pointer for the event system, which polls every enabled raycaster and merges their
/// results, nearest first. Subclasses decide what they can hit (canvas graphics, world-space canvases along a ray).
/// </summary>
public abstract class BaseRaycaster : Behaviour
{
    /// <summary>Adds what lies under <paramref name="eventData"/>'s position; order does not matter.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);

    /// <summary>
    /// Rank of this raycaster's results against other raycasters': higher wins before depth is compared. Screen
    /// overlays rank above world-space hits, since they are drawn over the 3D view.
    /// </summary>
    public virtual int sortOrderPriority => 0;

    protected override void OnEnable() => UiSystem.Current.Register(this);

    protected override void OnDisable() => UiSystem.Current.Unregister(this);
}
