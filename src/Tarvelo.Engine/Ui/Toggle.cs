/*
 * Holds an on/off value that a left click flips, fades a graphic in and out with it and raises an
 * event. Clicks, isOn and SetIsOnWithoutNotify all end in Set, which may be refused by the group.
 * The toggle is registered with its group only while enabled, so a disabled one keeps its value
 * but doesn't count there.
 */
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Events;

namespace Tarvelo.Engine.Ui;

/// <summary>An on/off control; in a <see cref="ToggleGroup"/> at most one is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    [SerializeField] private bool mIsOn;
    [SerializeField] private Graphic? mGraphic;
    [SerializeField] private ToggleGroup? mGroup;
    [SerializeField] private EngineEvent<bool> mOnValueChanged = new();

    /// <summary>Shown while on (the check mark).</summary>
    public Graphic? graphic { get => mGraphic; set { mGraphic = value; ShowGraphic(true); } }

    public EngineEvent<bool> onValueChanged { get => mOnValueChanged; set => mOnValueChanged = value ?? new EngineEvent<bool>(); }

    public ToggleGroup? group
    {
        get => mGroup;
        set
        {
            // Leaves the old group first; while disabled, only the reference changes and OnEnable
            // registers later.
            mGroup?.UnregisterToggle(this);
            mGroup = value;
            if (mGroup is not null && isActiveAndEnabled)
            {
                mGroup.RegisterToggle(this);
                if (mIsOn) mGroup.NotifyToggleOn(this);
            }
        }
    }

    public bool isOn
    {
        get => mIsOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable()) return;
        isOn = !isOn;
    }

    internal void Set(bool value, bool notify)
    {
        if (mIsOn == value) return;
        // A group that must keep one toggle on refuses to switch off the one that is on.
        if (!value && mGroup is { allowSwitchOff: false } g && isActiveAndEnabled && g.IsOnlyOneOn(this)) return;
        // Stored before the group is told. If A is on and B is clicked, B becomes true, the group
        // switches A off, A raises false, and only then B raises true.
        mIsOn = value;
        if (mIsOn && mGroup is not null && isActiveAndEnabled) mGroup.NotifyToggleOn(this, notify);
        ShowGraphic(false);
        if (notify) mOnValueChanged.Invoke(mIsOn);
    }

    private void ShowGraphic(bool instant)
    {
        if (mGraphic is null) return;
        mGraphic.CrossFadeAlpha(mIsOn ? 1f : 0f, instant ? 0f : 0.1f, true);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (mGroup is not null)
        {
            mGroup.RegisterToggle(this);
            // Joining while on switches the others off without events, so the toggle enabled last
            // wins.
            if (mIsOn) mGroup.NotifyToggleOn(this, false);
        }
        ShowGraphic(true);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        mGroup?.UnregisterToggle(this);
    }
}
