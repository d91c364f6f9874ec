using Tarvelo.Engine.Core;
using Tarvelo.Engine.Events;

namespace Tarvelo.Engine.Ui;

/// <summary>A control that calls <see cref="onClick"/> when clicked (pressed and released on it, without a drag).</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    [SerializeField] private EngineEvent mOnClick = new();

    public EngineEvent onClick { get => mOnClick; set => mOnClick = value ?? new EngineEvent(); }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        Press();
    }

    /// <summary>Clicks the button from code: nothing when it is not interactable.</summary>
    public void Press()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        mOnClick.Invoke();
    }
}
