/*
 * Turns pointer and selection events into one visual state and fades the target graphic to that
 * state's colour. The event handlers set a flag and call RefreshState, which works the state out
 * afresh from the flags and skips the work if mShown already holds it. Update makes the same
 * comparison, to catch changes that raise no event. A subclass that overrides a handler, OnEnable
 * or OnDisable has to call the base method, or the flags and the tint go stale.
 */
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Ui;

/// <summary>
/// Base of the controls: an interactable flag (also switched off by canvas groups above), a pointer state
/// (normal, highlighted, pressed, selected, disabled) and a colour tint of the target graphic for that state.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None = 0, ColorTint = 1 }

    protected enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    [SerializeField] private bool mInteractable = true;
    [SerializeField] private Transition mTransition = Transition.ColorTint;
    [SerializeField] private ColorBlock mColors = ColorBlock.defaultColorBlock;
    [SerializeField] private Graphic? mTargetGraphic;

    private bool mPointerInside, mPointerDown, mHasSelection;
    /// <summary>
    /// The state last shown; null after OnDisable, which equals no state, so the next refresh is
    /// never skipped as unchanged.
    /// </summary>
    private SelectionState? mShown;

    public bool interactable
    {
        get => mInteractable;
        set { mInteractable = value; RefreshState(false); }
    }

    public Transition transition { get => mTransition; set { mTransition = value; RefreshState(true); } }
    public ColorBlock colors { get => mColors; set { mColors = value; RefreshState(true); } }

    /// <summary>The graphic tinted by the state (usually the control's background image).</summary>
    public Graphic? targetGraphic { get => mTargetGraphic; set { mTargetGraphic = value; RefreshState(true); } }

    /// <summary>
    /// Reads as null when the target graphic is of another kind; writing goes through
    /// targetGraphic, so the new image is tinted at once.
    /// </summary>
    public Image? image { get => mTargetGraphic as Image; set => targetGraphic = value; }

    /// <summary>Interactable, and not switched off by a canvas group above.</summary>
    public virtual bool IsInteractable() => mInteractable && CanvasGroup.AllowsInteraction(transform);

    protected bool isPointerInside => mPointerInside;
    protected bool isPointerDown => mPointerDown;

    /// <summary>
    /// The order of the tests is the priority. A control that is selected, hovered and held shows
    /// Pressed; on release it shows Selected, not Highlighted.
    /// </summary>
    protected SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : mPointerDown ? SelectionState.Pressed
        : mHasSelection ? SelectionState.Selected
        : mPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>Makes this the selected object of the event system.</summary>
    public virtual void Select()
    {
        // Does nothing without a current event system, or while that system reports a selection
        // already under way, so selection changes don't nest.
        if (EventSystem.current is { alreadySelecting: false } es) es.SetSelectedGameObject(gameObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        if (IsInteractable()) Select();
        // Recorded even when not interactable: Disabled outranks it, and a control enabled while
        // still held then shows Pressed.
        mPointerDown = true;
        RefreshState(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        mPointerDown = false;
        RefreshState(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        mPointerInside = true;
        RefreshState(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        mPointerInside = false;
        RefreshState(false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        mHasSelection = true;
        RefreshState(false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        mHasSelection = false;
        RefreshState(false);
    }

    protected override void Awake()
    {
        if (mTargetGraphic is null) mTargetGraphic = GetComponent<Graphic>();
    }

    protected override void OnEnable() => RefreshState(true);

    protected override void OnDisable()
    {
        // Cleared here so that a control disabled while hovered or held doesn't come back with
        // that old state.
        mPointerDown = mPointerInside = false;
        mHasSelection = false;
        mShown = null;
        // The tint is removed directly, since RefreshState returns early for a control that isn't
        // active.
        if (mTransition == Transition.ColorTint && mTargetGraphic is { } g) g.CrossFadeColor(Color.white, 0f, true, true);
    }

    protected override void Update()
    {
        // Canvas groups above can change without telling the control.
        if (mShown != currentSelectionState) RefreshState(false);
    }

    protected void RefreshState(bool instant)
    {
        // Setters may run before the control is attached or enabled; OnEnable applies their result
        // later.
        if (!isAttached || !isActiveAndEnabled) return;
        var state = currentSelectionState;
        // An instant refresh passes even in an unchanged state, because new colours or a new
        // graphic need tinting without any state change.
        if (mShown == state && !instant) return;
        // Stored before the transition check, so that with None, Update doesn't refresh again
        // every frame.
        mShown = state;
        if (mTransition != Transition.ColorTint || mTargetGraphic is not { } g) return;
        var tint = state switch
        {
            SelectionState.Highlighted => mColors.highlightedColor,
            SelectionState.Pressed => mColors.pressedColor,
            SelectionState.Selected => mColors.selectedColor,
            SelectionState.Disabled => mColors.disabledColor,
            _ => mColors.normalColor,
        } * mColors.colorMultiplier;
        g.CrossFadeColor(tint, instant ? 0f : mColors.fadeDuration, true, true);
    }
}
