using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui.Scrolling;
using Tarvelo.Engine.Ui.Tweening;

namespace Tarvelo.Client.Ui;

/// <summary>
/// A carousel of <see cref="FancyItem"/> cells laid along a track from 0 to 1: item k sits at
/// <see cref="mScrollOffset"/> + (k − position) × <see cref="mItemInterval"/>, so the item at the scroll position
/// is at the offset. Only enough cells to cover the track exist; they are handed round as the position moves.
/// The <see cref="PositionScroller"/> on the same object drives the position and picks the selected item.
/// </summary>
public sealed class FancyScrollView : Behaviour
{
    private const string NotACellError = "item class need Inheritance 'FancyItem' class";
    private const float SelectScrollDuration = 0.3f;

    /// <summary>Track distance between neighbouring items.</summary>
    public float mItemInterval = 0.2f;
    /// <summary>Track position of the selected item.</summary>
    public float mScrollOffset = 0.5f;
    public bool mLoop;
    /// <summary>Where cells are made; the view's own transform when unset.</summary>
    public Transform? mItemParent;
    /// <summary>The cell template; it needs a <see cref="FancyItem"/> component.</summary>
    public GameObject? mItemTemplate;

    private readonly List<FancyItem> mItemList = new();
    private bool mInitialized;
    private float mCurrentPosition;
    private int mSelectedIndex;
    private int mDataCount;
    private PositionScroller? mScroller;
    // A template found wanting is reported once, not on every move.
    private GameObject? mRejectedTemplate;

    public IReadOnlyList<FancyItem> Items => mItemList;

    public int SelectedIndex => mSelectedIndex;

    public float CurrentPosition => mCurrentPosition;

    public PositionScroller? Scroller => mScroller;

    public int DataCount
    {
        get => mDataCount;
        set
        {
            mDataCount = Math.Max(0, value);
            if (mInitialized) mScroller?.SetTotalCount(mDataCount);
            Refresh();
        }
    }

    protected override void Awake() => mScroller = GetComponent<PositionScroller>();

    /// <summary>Lays the cells out again at the current position, re-showing each one's data and selection.</summary>
    public void Refresh() => UpdatePosition(mCurrentPosition, true);

    public void UpdatePosition(float position) => UpdatePosition(position, false);

    private void UpdatePosition(float position, bool forceRefresh)
    {
        if (!mInitialized) Initialize();
        mCurrentPosition = position;
        if (mItemInterval <= 0f) return;

        var p = position - mScrollOffset / mItemInterval;
        var firstIndex = (int)MathF.Ceiling(p);
        var firstPosition = mItemInterval * (MathF.Ceiling(p) - p);
        if (firstPosition + mItemInterval * mItemList.Count < 1f)
            ResizePool((int)MathF.Ceiling((1f - firstPosition) / mItemInterval));
        UpdateCells(firstPosition, firstIndex, forceRefresh);
    }

    private void Initialize()
    {
        mInitialized = true;
        mSelectedIndex = 0;
        mScroller ??= GetComponent<PositionScroller>();
        if (mScroller is null) return;
        mScroller.OnValueChanged(UpdatePosition);
        mScroller.OnSelectionChanged(UpdateSelection);
        mScroller.SetTotalCount(mDataCount);
    }

    private void ResizePool(int size)
    {
        if (mItemTemplate is null || mItemTemplate == mRejectedTemplate) return;
        var parent = mItemParent ?? transform;
        while (mItemList.Count < size)
        {
            var obj = Instantiate(mItemTemplate, parent);
            var cell = obj.GetComponent<FancyItem>();
            if (cell is null)
            {
                Destroy(obj);
                mRejectedTemplate = mItemTemplate;
                Debug.LogError(NotACellError);
                return;
            }
            cell.Initialize();
            cell.SetVisible(false);
            cell.OnSelectedCallBack = OnItemSelectedCallBack;
            mItemList.Add(cell);
        }
    }

    private void UpdateCells(float firstPosition, int firstIndex, bool forceRefresh)
    {
        var count = mItemList.Count;
        // Draw order: cells in track order up to the selected one, then each follower slid in below the last.
        var sibling = 0;
        var belowSelected = -1;
        for (var i = 0; i < count; i++)
        {
            var index = firstIndex + i;
            var position = firstPosition + mItemInterval * i;
            var cell = mItemList[CircularIndex(index, count)];
            if (mLoop) index = CircularIndex(index, mDataCount);
            if (index < 0 || index >= mDataCount || position < 0f || position > 1f)
            {
                cell.SetVisible(false);
                continue;
            }

            // A loop with more cells than data shows an item twice; the copies early on the track are not marked.
            var selected = index == mSelectedIndex && (count < mDataCount || i >= count / 2 - 2);
            if (forceRefresh || cell.mDataIndex != index || !cell.IsVisible)
            {
                cell.SetVisible(true);
                if (cell.mDataIndex != index) cell.RefreshData(index);
                cell.RefreshDataSelectedState(selected);
            }
            cell.UpdatePosition(position);

            if (belowSelected >= 0)
            {
                cell.transform.SetSiblingIndex(belowSelected);
            }
            else
            {
                cell.transform.SetSiblingIndex(sibling);
                if (selected) belowSelected = sibling;
                sibling++;
            }
        }
    }

    private void UpdateSelection(int index)
    {
        mSelectedIndex = index;
        Refresh();
    }

    private void OnItemSelectedCallBack(int index)
    {
        if (index < 0 || index >= mDataCount || index == mSelectedIndex) return;
        mScroller?.ScrollTo(index, SelectScrollDuration, Ease.OutCubic);
    }

    private static int CircularIndex(int index, int size)
    {
        if (size < 1) return 0;
        var r = index % size;
        return r < 0 ? r + size : r;
    }
}
