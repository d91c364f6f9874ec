/*
 * Supplies two components that report the events they receive to one shared journal, which tests
 * read in the order of the calls. Box also draws, so it can be seen and counted, while DragCatcher
 * has no mesh of its own. Entries start with the object's name, so objects need different names to
 * be told apart.
 */
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Engine.Tests.Ui;

/// <summary>A plain rectangle that writes the pointer events it gets into the journal as "name:event".</summary>
internal sealed class Box : Graphic, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>
    /// Adds exactly one quad, which lets a test count visible boxes by the length of the draw list.
    /// </summary>
    protected internal override void OnPopulateMesh(UiMeshBuilder builder) =>
        builder.AddQuad(rectTransform.rect, new Rect(0, 0, 1, 1), color);

    public void OnPointerEnter(PointerEventData eventData) => Journal.Add($"{name}:enter");
    public void OnPointerExit(PointerEventData eventData) => Journal.Add($"{name}:exit");
    public void OnPointerDown(PointerEventData eventData) => Journal.Add($"{name}:down");
    public void OnPointerUp(PointerEventData eventData) => Journal.Add($"{name}:up");
    /// <summary>
    /// Tests pick clicks out by the ":click" ending, so the entry must end there.
    /// </summary>
    public void OnPointerClick(PointerEventData eventData) => Journal.Add($"{name}:click");
}

/// <summary>Records drag events, as a scroll view would take them.</summary>
internal sealed class DragCatcher : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public void OnInitializePotentialDrag(PointerEventData eventData) => Journal.Add($"{name}:init");
    public void OnBeginDrag(PointerEventData eventData) => Journal.Add($"{name}:begin");
    public void OnDrag(PointerEventData eventData) => Journal.Add($"{name}:drag");
    public void OnEndDrag(PointerEventData eventData) => Journal.Add($"{name}:end");
    /// <summary>
    /// The vertical amount follows the event name: a delta of -3 on "List" gives "List:scroll -3".
    /// </summary>
    public void OnScroll(PointerEventData eventData) => Journal.Add($"{name}:scroll {eventData.scrollDelta.Y}");
}
