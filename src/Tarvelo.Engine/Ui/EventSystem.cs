using System.Numerics;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Input;

namespace Tarvelo.Engine.Ui;

/// <summary>
/// Turns the frame's mouse and touch input into UI events: enter/exit, down/up/click, begin-drag/drag/end-drag
/// and scroll, delivered to the object under the pointer (or the nearest one above it that handles the event).
/// Runs once per frame right after input. With no enabled event system in the scene, the UI gets no events.
/// </summary>
/// <remarks>
/// A press becomes a drag once the pointer has moved <see cref="pixelDragThreshold"/> pixels; from then on the press
/// can no longer click, so a scroll list's rows do not fire when the list is dragged. Mouse buttons are pointers
/// -1 (left), -2 (right), -3 (middle); a finger is its finger id. While fingers are down, the mouse is not read.
/// </remarks>
public sealed class EventSystem : Behaviour
{
    private const float DoubleClickSeconds = 0.3f;

    [SerializeField] private int mPixelDragThreshold = 10;

    private readonly Dictionary<int, PointerEventData> mPointers = new();
    private readonly List<RaycastResult> mResults = new();
    private GameObject? mSelected;
    private bool mSelecting;

    /// <summary>The enabled event system of the running engine, if any.</summary>
    public static EventSystem? current => UiSystem.Current.eventSystem;

    public int pixelDragThreshold { get => mPixelDragThreshold; set => mPixelDragThreshold = Math.Max(0, value); }

    public GameObject? currentSelectedGameObject => mSelected is { isDestroyed: false } s ? s : null;

    public bool alreadySelecting => mSelecting;

    /// <summary>Moves the selection (the focused input field); the old object is told first.</summary>
    public void SetSelectedGameObject(GameObject? selected, BaseEventData? eventData = null)
    {
        if (mSelecting) return;
        if (selected == currentSelectedGameObject) return;
        eventData ??= new BaseEventData(this);
        mSelecting = true;
        try
        {
            var old = currentSelectedGameObject;
            ExecuteEvents.Execute(old, eventData, ExecuteEvents.deselectHandler);
            mSelected = selected;
            ExecuteEvents.Execute(selected, eventData, ExecuteEvents.selectHandler);
        }
        finally
        {
            mSelecting = false;
        }
    }

    /// <summary>Whether the pointer (default: the mouse) is over an object the UI hit this frame.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1) =>
        mPointers.TryGetValue(pointerId, out var p) && p.pointerEnter is not null;

    /// <summary>Everything under the pointer, from every enabled raycaster, first hit first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        raycastResults.Clear();
        foreach (var r in UiSystem.Current.raycasters.ToArray())
        {
            if (!r.isActiveAndEnabled) continue;
            try
            {
                r.Raycast(eventData, raycastResults);
            }
            catch (Exception e)
            {
                Debug.LogException(e, r);
            }
        }
        raycastResults.Sort(Compare);
    }

    private static int Compare(RaycastResult a, RaycastResult b)
    {
        var pa = a.module?.sortOrderPriority ?? 0;
        var pb = b.module?.sortOrderPriority ?? 0;
        if (pa != pb) return pb.CompareTo(pa);
        // Screen graphics carry their place in the drawing order of all screen canvases: the last drawn is on top.
        if (pa == GraphicRaycaster.ScreenPriority) return b.depth.CompareTo(a.depth);
        if (a.module == b.module && a.sortingOrder != b.sortingOrder) return b.sortingOrder.CompareTo(a.sortingOrder);
        var byDistance = a.distance.CompareTo(b.distance);
        return byDistance != 0 ? byDistance : b.depth.CompareTo(a.depth);
    }

    protected override void OnEnable() => UiSystem.Current.Register(this);

    protected override void OnDisable()
    {
        foreach (var p in mPointers.Values) Release(p, p.pointerCurrentRaycast.gameObject);
        mPointers.Clear();
        UiSystem.Current.Unregister(this);
    }

    // ---- per frame ----

    internal void Process(InputState input, float now)
    {
        if (input.touchCount > 0)
        {
            ProcessTouches(input, now);
            return;
        }
        ProcessMouse(input, now);
    }

    private void ProcessMouse(InputState input, float now)
    {
        var left = Pointer(-1, PointerEventData.InputButton.Left, input.mousePosition);
        Move(left, input.mousePosition, input.mouseScrollDelta);
        var over = left.pointerCurrentRaycast.gameObject;
        for (var b = 0; b < 3; b++)
        {
            var data = b == 0 ? left : Pointer(-1 - b, (PointerEventData.InputButton)b, left.position);
            if (b > 0)
            {
                data.position = left.position;
                data.delta = left.delta;
                data.pointerCurrentRaycast = left.pointerCurrentRaycast;
            }
            if (input.GetMouseButtonDown(b)) Press(data, over, now);
            if (input.GetMouseButtonUp(b)) Release(data, over);
            else if (input.GetMouseButton(b)) Drag(data);
        }
        Hover(left, over);
        if (left.scrollDelta != Vector2.Zero)
            ExecuteEvents.ExecuteHierarchy(over, left, ExecuteEvents.scrollHandler);
    }

    private void ProcessTouches(InputState input, float now)
    {
        for (var i = 0; i < input.touchCount; i++)
        {
            var t = input.GetTouch(i);
            var data = Pointer(t.fingerId, PointerEventData.InputButton.Left, t.position);
            Move(data, t.position, Vector2.Zero);
            var over = data.pointerCurrentRaycast.gameObject;
            if (t.phase == TouchPhase.Began)
            {
                Hover(data, over);
                Press(data, over, now);
            }
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                Release(data, t.phase == TouchPhase.Canceled ? null : over);
                Hover(data, null);
                mPointers.Remove(t.fingerId);
            }
            else
            {
                Drag(data);
                Hover(data, over);
            }
        }
    }

    private PointerEventData Pointer(int id, PointerEventData.InputButton button, Vector2 position)
    {
        if (!mPointers.TryGetValue(id, out var data))
        {
            // A new pointer starts where it is, so its first frame has no movement.
            data = new PointerEventData(this) { pointerId = id, button = button, position = position };
            mPointers[id] = data;
        }
        data.Reset();
        return data;
    }

    private void Move(PointerEventData data, Vector2 position, Vector2 scroll)
    {
        data.delta = position - data.position;
        data.position = position;
        data.scrollDelta = scroll;
        RaycastAll(data, mResults);
        data.pointerCurrentRaycast = mResults.Count > 0 ? mResults[0] : default;
    }

    private void Press(PointerEventData data, GameObject? over, float now)
    {
        data.eligibleForClick = true;
        data.delta = Vector2.Zero;
        data.dragging = false;
        data.useDragThreshold = true;
        data.pressPosition = data.position;
        data.pointerPressRaycast = data.pointerCurrentRaycast;

        // Pressing anything but the selected object (or its parts) ends the selection, as pressing empty space does.
        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (selectable != currentSelectedGameObject) SetSelectedGameObject(null, data);

        var pressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.pointerDownHandler)
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (pressed is not null && pressed == data.rawPointerPress && now - data.clickTime < DoubleClickSeconds) data.clickCount++;
        else data.clickCount = 1;
        data.clickTime = now;
        data.pointerPress = pressed;
        data.rawPointerPress = over;

        data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (data.pointerDrag is not null) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
    }

    private void Release(PointerEventData data, GameObject? over)
    {
        if (data.pointerPress is null && data.pointerDrag is null && data.rawPointerPress is null) return;
        ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (data.pointerPress is not null && data.pointerPress == clickHandler && data.eligibleForClick)
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerClickHandler);
        data.eligibleForClick = false;
        data.pointerPress = null;
        data.rawPointerPress = null;
        if (data.pointerDrag is not null && data.dragging)
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
        data.dragging = false;
        data.pointerDrag = null;
    }

    private void Drag(PointerEventData data)
    {
        if (data.pointerDrag is null) return;
        if (!data.dragging && (!data.useDragThreshold ||
                               (data.position - data.pressPosition).LengthSquared() >= mPixelDragThreshold * mPixelDragThreshold))
        {
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            data.dragging = true;
        }
        if (!data.dragging) return;
        if (data.pointerPress != data.pointerDrag)
        {
            // The press turned into a drag of something else: it will not click.
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
        }
        if (data.delta != Vector2.Zero) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
    }

    /// <summary>Sends exit to objects the pointer left and enter to objects it came into, sharing common parents.</summary>
    private static void Hover(PointerEventData data, GameObject? over)
    {
        if (over == data.pointerEnter && (over is null || !over.isDestroyed)) return;
        var common = CommonRoot(data.pointerEnter, over);
        if (data.pointerEnter is not null)
        {
            for (var t = data.pointerEnter.transform; t is not null && t.gameObject != common; t = t.parent)
            {
                ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerExitHandler);
                data.hovered.Remove(t.gameObject);
            }
        }
        data.pointerEnter = over;
        if (over is null) return;
        var entered = new List<GameObject>();
        for (var t = over.transform; t is not null && t.gameObject != common; t = t.parent) entered.Add(t.gameObject);
        foreach (var go in entered)
        {
            ExecuteEvents.Execute(go, data, ExecuteEvents.pointerEnterHandler);
            if (!data.hovered.Contains(go)) data.hovered.Add(go);
        }
    }

    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null || a.isDestroyed) return null;
        for (var t = a.transform; t is not null; t = t.parent)
            if (b.transform.IsChildOf(t)) return t.gameObject;
        return null;
    }
}
