using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Client.Ui;

/// <summary>
/// One cell of a <see cref="FancyScrollView"/>: shows one data index at a track position 0..1 that the view moves
/// it along. Subclasses draw the data and animate by the position; the base keeps the state the view reads back.
/// A tap on the cell asks the view to bring its item to the selected place.
/// </summary>
public class FancyItem : Behaviour, IPointerClickHandler
{
    /// <summary>The data index shown, −1 before the first bind.</summary>
    public int mDataIndex = -1;
    public bool mIsSelected;
    /// <summary>The last track position given, 0..1.</summary>
    public float mCurrentPosition;

    /// <summary>Set by the view: told the data index of a tapped cell.</summary>
    public Action<int>? OnSelectedCallBack { get; set; }

    public virtual bool IsVisible => gameObject.activeSelf;

    /// <summary>Called once when the view makes the cell from its template.</summary>
    public virtual void Initialize() { }

    public virtual void SetVisible(bool visible) => gameObject.SetActive(visible);

    public virtual void RefreshData(int index) => mDataIndex = index;

    public virtual void RefreshDataSelectedState(bool selected) => mIsSelected = selected;

    public virtual void UpdatePosition(float position) => mCurrentPosition = position;

    /// <summary>Reports a tap on this cell to the view; a layout may also wire a button to it.</summary>
    public void OnSelected() => OnSelectedCallBack?.Invoke(mDataIndex);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left) OnSelected();
    }

    // A cell shown again may have missed moves while inactive; a subclass animating by position needs them re-applied.
    protected override void OnEnable() => UpdatePosition(mCurrentPosition);
}
