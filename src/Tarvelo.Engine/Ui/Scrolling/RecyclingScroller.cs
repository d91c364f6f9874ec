using System.Numerics;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Ui.Scrolling;

/// <summary>
/// A list of cells of different lengths on the <see cref="ScrollRect"/> of the same object. Only the cells that meet
/// the viewport, widened by <see cref="mLookAheadBefore"/> and <see cref="mLookAheadAfter"/>, exist as views; a view
/// that leaves is parked (inactive, under the scroller) and handed out again by <see cref="GetCellView"/>.
/// </summary>
/// <remarks>
/// Lengths are layout units along the scroll axis, measured from the start of the content (its top, or its left
/// edge when horizontal). The content is expected to be a direct child of the viewport.
/// </remarks>
public sealed class RecyclingScroller : Behaviour
{
    public enum ScrollDirection { Vertical = 0, Horizontal = 1 }

    public ScrollDirection mDirection = ScrollDirection.Vertical;
    public float mSpacing;
    public float mPaddingTop;
    public float mPaddingBottom;
    /// <summary>Extra length before and after the viewport that is kept filled, in layout units.</summary>
    public float mLookAheadBefore;
    public float mLookAheadAfter;

    private ScrollRect? mScrollRect;
    private RectTransform? mContent;
    private RectTransform? mParkingRoot;
    private readonly Action<Vector2> mOnScrolled;

    private int mCount;
    // Cell i spans mOffsets[i] .. mOffsets[i] + mSizes[i]; both grow and are reused across reloads.
    private float[] mOffsets = [];
    private float[] mSizes = [];
    private float mContentLength;

    private int mStart = -1, mEnd = -1;
    private readonly List<RecyclingCellView> mActive = new();
    private readonly List<RecyclingCellView> mParked = new();
    private readonly List<RecyclingCellView> mEntering = new();
    private readonly List<RecyclingCellView> mLeaving = new();
    // Views handed out while filling; any the data source did not return are parked again.
    private readonly List<RecyclingCellView> mHandedOut = new();
    private bool mFilling;
    private bool mReportedBadView;

    public RecyclingScroller() => mOnScrolled = _ => UpdateVisibleCells();

    public IRecyclingScrollerDataSource? Delegate { get; set; }

    public ScrollRect? ScrollRect => mScrollRect;

    public int NumberOfCells => mCount;

    /// <summary>Distance from the start of the content to the viewport's leading edge, 0 .. <see cref="ScrollSize"/>.</summary>
    public float ScrollPosition
    {
        get => Math.Clamp(RawScrollPosition(), 0f, ScrollSize);
        set
        {
            if (!SetUp()) return;
            SetRawScrollPosition(Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, ScrollSize));
            UpdateVisibleCells();
        }
    }

    /// <summary>How far the content can move: its length beyond the viewport's.</summary>
    public float ScrollSize => mScrollRect is null ? 0f : MathF.Max(0f, mContentLength - ViewportLength());

    public int StartDataIndex => mStart;

    public int EndDataIndex => mEnd;

    /// <summary>The views in the list, in data order.</summary>
    public IReadOnlyList<RecyclingCellView> ActiveCellViews => mActive;

    /// <summary>A view entered the list (<see cref="RecyclingCellView.active"/> true) or was parked (false).</summary>
    public event Action<RecyclingCellView>? cellViewVisibilityChanged;

    protected override void Awake() => SetUp();

    protected override void OnDestroy()
    {
        mScrollRect?.onValueChanged.RemoveListener(mOnScrolled);
    }

    /// <summary>
    /// A view for <paramref name="cellPrefab"/>'s identifier: a parked one if there is one, else a new copy under
    /// the content. Meant to be called from <see cref="IRecyclingScrollerDataSource.GetCellView"/>.
    /// </summary>
    public RecyclingCellView GetCellView(RecyclingCellView cellPrefab)
    {
        ArgumentNullException.ThrowIfNull(cellPrefab);
        SetUp();
        var identifier = cellPrefab.mCellIdentifier.Length > 0 ? cellPrefab.mCellIdentifier : cellPrefab.name;
        RecyclingCellView? view = null;
        for (var i = mParked.Count - 1; i >= 0; i--)
        {
            var parked = mParked[i];
            if (!parked)
            {
                mParked.RemoveAt(i);
                continue;
            }
            if (parked.mCellIdentifier != identifier) continue;
            mParked.RemoveAt(i);
            view = parked;
            break;
        }
        if (view is null)
        {
            view = Object.Instantiate(cellPrefab, (Transform?)mContent ?? transform, false);
            view.mCellIdentifier = identifier;
            view.mOwner = this;
        }
        else if (mContent is not null)
        {
            view.transform.SetParent(mContent, false);
        }
        if (!view.gameObject.activeSelf) view.gameObject.SetActive(true);
        if (mFilling) mHandedOut.Add(view);
        return view;
    }

    /// <summary>
    /// Reads the count and every size from <see cref="Delegate"/>, parks every view, scrolls to
    /// <paramref name="scrollPositionFactor"/> × <see cref="ScrollSize"/> and fills what is in sight.
    /// </summary>
    public void ReloadData(float scrollPositionFactor = 0)
    {
        if (!SetUp()) return;
        mReportedBadView = false;
        ParkAll();
        var source = Delegate;
        if (source is null)
        {
            Debug.LogWarning($"RecyclingScroller '{name}' has no Delegate; the list stays empty", this);
            mCount = 0;
        }
        else
        {
            mCount = Math.Max(0, source.GetNumberOfCells(this));
        }
        if (mOffsets.Length < mCount)
        {
            var capacity = Math.Max(mCount, mOffsets.Length * 2);
            mOffsets = new float[capacity];
            mSizes = new float[capacity];
        }
        var at = mPaddingTop;
        for (var i = 0; i < mCount; i++)
        {
            var size = source!.GetCellViewSize(this, i);
            if (!(size > 0f)) size = 0f; // negative or NaN
            if (i > 0) at += mSpacing;
            mOffsets[i] = at;
            mSizes[i] = size;
            at += size;
        }
        mContentLength = at + mPaddingBottom;

        PlaceContent();
        UiSystem.Current.RebuildLayoutIfDirty();
        var factor = float.IsNaN(scrollPositionFactor) ? 0f : Math.Clamp(scrollPositionFactor, 0f, 1f);
        SetRawScrollPosition(factor * ScrollSize);
        UpdateVisibleCells();
    }

    /// <summary>Asks every view in the list to redraw from the data.</summary>
    public void RefreshActiveCellViews()
    {
        for (var i = 0; i < mActive.Count; i++) mActive[i].RefreshCellView();
    }

    /// <summary>Scrolls so that cell <paramref name="dataIndex"/> starts at the viewport's leading edge, as far as the list allows.</summary>
    public void JumpToDataIndex(int dataIndex)
    {
        if (mCount == 0) return;
        ScrollPosition = mOffsets[Math.Clamp(dataIndex, 0, mCount - 1)];
    }

    public RecyclingCellView? GetCellViewAtDataIndex(int dataIndex)
    {
        for (var i = 0; i < mActive.Count; i++)
            if (mActive[i].dataIndex == dataIndex) return mActive[i];
        return null;
    }

    // ---- setup ----

    /// <summary>Takes the scroll rect and prepares the content; false while there is no scroll rect.</summary>
    private bool SetUp()
    {
        if (mScrollRect is null)
        {
            var scroll = GetComponent<ScrollRect>();
            if (scroll is null)
            {
                Debug.LogError($"RecyclingScroller '{name}' needs a ScrollRect on the same object", this);
                return false;
            }
            mScrollRect = scroll;
            scroll.onValueChanged.AddListener(mOnScrolled);
        }
        if (mContent is null)
        {
            var content = mScrollRect.content;
            if (content is null)
            {
                content = new GameObject("Content").AddComponent<RectTransform>();
                content.SetParent(mScrollRect.viewRect, false);
                mScrollRect.content = content;
            }
            mContent = content;
            PlaceContent();
        }
        if (mParkingRoot is null)
        {
            // Parked views wait here, out of the content so that they take no place in its sibling order.
            mParkingRoot = new GameObject("Recycled").AddComponent<RectTransform>();
            mParkingRoot.SetParent(transform, false);
            mParkingRoot.sizeDelta = Vector2.Zero;
        }
        return true;
    }

    private bool Vertical => mDirection == ScrollDirection.Vertical;

    private void PlaceContent()
    {
        if (mScrollRect is null || mContent is null) return;
        mScrollRect.vertical = Vertical;
        mScrollRect.horizontal = !Vertical;
        var position = RawScrollPosition();
        if (Vertical)
        {
            mContent.pivot = new Vector2(0.5f, 1f);
            mContent.anchorMin = new Vector2(0f, 1f);
            mContent.anchorMax = Vector2.One;
            mContent.sizeDelta = new Vector2(0f, mContentLength);
        }
        else
        {
            mContent.pivot = new Vector2(0f, 0.5f);
            mContent.anchorMin = Vector2.Zero;
            mContent.anchorMax = new Vector2(0f, 1f);
            mContent.sizeDelta = new Vector2(mContentLength, 0f);
        }
        // Stretched across, so any offset across the axis left by the layout would push it out of the viewport.
        mContent.anchoredPosition = Vertical ? new Vector2(0f, position) : new Vector2(-position, 0f);
    }

    // ---- geometry ----

    private float ViewportLength()
    {
        var view = mScrollRect!.viewRect.rect;
        return Vertical ? view.height : view.width;
    }

    // Unclamped, so that an elastic pull past an end still shows the right cells.
    private float RawScrollPosition()
    {
        if (mContent is null) return 0f;
        var p = mContent.anchoredPosition;
        return Vertical ? p.Y : -p.X;
    }

    private void SetRawScrollPosition(float position)
    {
        if (mContent is null) return;
        var p = mContent.anchoredPosition;
        mContent.anchoredPosition = Vertical ? new Vector2(p.X, position) : new Vector2(-position, p.Y);
        if (mScrollRect is not null) mScrollRect.velocity = Vector2.Zero;
    }

    /// <summary>First cell that ends after <paramref name="from"/>, last that starts before <paramref name="to"/>; (−1, −1) when none.</summary>
    private (int start, int end) CellsBetween(float from, float to)
    {
        if (mCount == 0 || to <= from) return (-1, -1);
        int lo = 0, hi = mCount;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (mOffsets[mid] + mSizes[mid] > from) hi = mid;
            else lo = mid + 1;
        }
        var start = lo;
        lo = 0;
        hi = mCount;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (mOffsets[mid] < to) lo = mid + 1;
            else hi = mid;
        }
        var end = lo - 1;
        return start <= end ? (start, end) : (-1, -1);
    }

    // ---- filling ----

    private void UpdateVisibleCells()
    {
        if (mFilling || mScrollRect is null || mContent is null) return;
        var position = RawScrollPosition();
        var (start, end) = CellsBetween(position - mLookAheadBefore, position + ViewportLength() + mLookAheadAfter);
        if (start == mStart && end == mEnd) return;

        // The list is in order before anyone hears of a leaving view, so handlers see a whole list.
        var kept = 0;
        for (var i = 0; i < mActive.Count; i++)
        {
            var view = mActive[i];
            if (view.dataIndex >= start && view.dataIndex <= end && start >= 0) mActive[kept++] = view;
            else mLeaving.Add(view);
        }
        mActive.RemoveRange(kept, mActive.Count - kept);
        var oldStart = mStart;
        var oldEnd = mEnd;
        mStart = start;
        mEnd = end;
        ParkLeaving();
        if (start < 0) return;

        mFilling = true;
        try
        {
            // Cells before what was kept go in front, cells after it at the back; with no overlap everything is new.
            var overlap = oldStart >= 0 && start <= oldEnd && end >= oldStart;
            var frontEnd = overlap ? oldStart - 1 : end;
            for (var i = start; i <= frontEnd; i++) Fill(i);
            mActive.InsertRange(0, mEntering);
            mEntering.Clear();
            for (var i = overlap ? oldEnd + 1 : end + 1; i <= end; i++) Fill(i);
            mActive.AddRange(mEntering);
            mEntering.Clear();

            for (var i = 0; i < mHandedOut.Count; i++)
                if (!mHandedOut[i].active) Park(mHandedOut[i]);
            mHandedOut.Clear();

            for (var i = 0; i < mActive.Count; i++)
                if (mActive[i].transform.GetSiblingIndex() != i) mActive[i].transform.SetSiblingIndex(i);
        }
        finally
        {
            // Only left over when the data source threw: such views must not stay in sight untracked.
            for (var i = 0; i < mEntering.Count; i++) Park(mEntering[i]);
            for (var i = 0; i < mHandedOut.Count; i++)
                if (!mHandedOut[i].active) Park(mHandedOut[i]);
            mFilling = false;
            mEntering.Clear();
            mHandedOut.Clear();
        }

        for (var i = 0; i < mActive.Count; i++)
        {
            var view = mActive[i];
            if (view.mJustEntered)
            {
                view.mJustEntered = false;
                cellViewVisibilityChanged?.Invoke(view);
            }
        }
    }

    private void Fill(int dataIndex)
    {
        var view = Delegate?.GetCellView(this, dataIndex, dataIndex);
        if (!Accept(view, dataIndex)) return;
        var rt = (RectTransform)view!.transform;
        if (rt.parent != mContent) rt.SetParent(mContent, false);
        if (!view.gameObject.activeSelf) view.gameObject.SetActive(true);
        var offset = mOffsets[dataIndex];
        var size = mSizes[dataIndex];
        if (Vertical)
        {
            rt.pivot = new Vector2(0.5f, 1f);
            rt.anchorMin = new Vector2(0f, 1f);
            rt.anchorMax = Vector2.One;
            rt.sizeDelta = new Vector2(0f, size);
            rt.anchoredPosition = new Vector2(0f, -offset);
        }
        else
        {
            rt.pivot = new Vector2(0f, 0.5f);
            rt.anchorMin = Vector2.Zero;
            rt.anchorMax = new Vector2(0f, 1f);
            rt.sizeDelta = new Vector2(size, 0f);
            rt.anchoredPosition = new Vector2(offset, 0f);
        }
        view.dataIndex = dataIndex;
        view.cellIndex = dataIndex;
        view.active = true;
        view.mJustEntered = true;
        mEntering.Add(view);
    }

    /// <summary>Whether the data source's view can show a cell; the first refusal of a reload is logged.</summary>
    private bool Accept(RecyclingCellView? view, int dataIndex)
    {
        string? fault = null;
        if (!view) fault = "no view";
        else if (view!.mOwner is { } owner && owner != this) fault = $"view '{view.name}' of another scroller";
        else if (view.active) fault = $"view '{view.name}', which already shows cell {view.dataIndex}";
        else if (view.transform is not RectTransform) fault = $"view '{view.name}' without a RectTransform";
        if (fault is null)
        {
            // A view made by the data source itself joins this list; a parked one leaves the parking.
            if (view!.mOwner is null)
            {
                view.mOwner = this;
                if (view.mCellIdentifier.Length == 0) view.mCellIdentifier = view.name;
            }
            mParked.Remove(view);
            return true;
        }
        if (!mReportedBadView)
        {
            mReportedBadView = true;
            Debug.LogError($"RecyclingScroller '{name}': the data source gave {fault} for cell {dataIndex}; the cell stays empty", this);
        }
        return false;
    }

    private void ParkAll()
    {
        mLeaving.AddRange(mActive);
        mActive.Clear();
        mStart = mEnd = -1;
        ParkLeaving();
    }

    // All are parked before the first is announced, so a throwing handler cannot leave one in sight.
    private void ParkLeaving()
    {
        try
        {
            for (var i = 0; i < mLeaving.Count; i++) Park(mLeaving[i]);
            for (var i = 0; i < mLeaving.Count; i++)
                if (mLeaving[i]) cellViewVisibilityChanged?.Invoke(mLeaving[i]);
        }
        finally
        {
            mLeaving.Clear();
        }
    }

    private void Park(RecyclingCellView view)
    {
        if (!view) return;
        view.active = false;
        view.dataIndex = -1;
        view.cellIndex = -1;
        view.mJustEntered = false;
        view.gameObject.SetActive(false);
        if (mParkingRoot is not null) view.transform.SetParent(mParkingRoot, false);
        if (!mParked.Contains(view)) mParked.Add(view);
    }
}
