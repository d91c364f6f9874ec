/*
 * Shows a long list with a small pool of item objects placed by arithmetic. Awake must have run
 * and the layout fields must be set before TableDataCount is first assigned, since that assignment
 * anchors and sizes the content, works out the pool size and starts CreateItems. Once the items
 * exist, scrolling calls Refresh, which moves those outside the visible window to mUnusedItemQueue
 * and binds them to new indices through onReposition. RefreshData forces the current window to be
 * bound again, and Reposition applies mTempDataCount first.
 */
using System.Collections;
using System.Numerics;
using Tarvelo.Client.App;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Routines;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Client.Ui;

/// <summary>
/// A virtualised grid on the content of a scroll area: only the items that fit the viewport plus one line exist,
/// and scrolling parks the ones that left and binds them again to the data coming into view.
/// </summary>
public sealed class UIInfiniteTable : Behaviour
{
    public enum Layout { Horizontal = 0, Vertical = 1 }

    /// <summary>
    /// Parked items are moved far away instead of being deactivated, so their objects stay active.
    /// </summary>
    private static readonly Vector3 sParkedPosition = new(10000, 10000, 10000);

    public Layout mLayout = Layout.Vertical;
    public int mColumns = 1;
    public Vector2 mItemSize;
    public Vector2 mSpcaing;
    public float mTopSpcaing;
    public float mAddLength;
    public string mItemTemplateName = "";
    public bool mIsAnimation = true;

    /// <summary>The item template; loaded by name when the items are made unless a layout or a test gave it.</summary>
    public GameObject? mItemTemplate;

    public Action<GameObject, int, int>? onReposition;
    public Action<GameObject>? onGetItemComponent;
    public Action? onLoadEnd;

    private int mMaxLineCount = 1;
    /// <summary>
    /// The first line of the bound window. -1 matches no real line, so it makes the next Refresh do
    /// its full work.
    /// </summary>
    private int mCurLineIndex = -1;
    private int mTableDataCount;
    private readonly List<UIInfiniteTableItem> mItemList = new();
    /// <summary>
    /// An item is either here or in mItemList, not in both. A parked item keeps its old mDataIndex,
    /// which means nothing until it is bound again.
    /// </summary>
    private readonly Queue<UIInfiniteTableItem> mUnusedItemQueue = new();
    private bool mIsInitEnd;
    private bool mStarted;
    public int mTempDataCount;

    private ScrollRect? mScrollRect;
    private RectTransform? mViewport;
    private RectTransform mContent = null!;

    public IReadOnlyList<UIInfiniteTableItem> Items => mItemList;

    public int ParkedCount => mUnusedItemQueue.Count;

    public int MaxLineCount => mMaxLineCount;

    public bool IsInitEnd => mIsInitEnd;

    protected override void Awake()
    {
        mContent = (RectTransform)transform;
        mScrollRect = transform.parent?.GetComponent<ScrollRect>();
        mViewport = transform.parent as RectTransform;
    }

    public int TableDataCount
    {
        get => mTableDataCount;
        set
        {
            // The first assignment passes even when it equals the initial 0, so an empty table
            // still starts. Later ones only resize the content; call RefreshData, or use
            // Reposition, to bind the items to changed data.
            if (value == mTableDataCount && mStarted) return;
            mTableDataCount = value;
            ResizeContent();
            if (mStarted) return;
            mStarted = true;
            mScrollRect?.onValueChanged.AddListener(_ => { if (mIsInitEnd) Refresh(); });
            var vertical = mLayout == Layout.Vertical;
            if (vertical)
            {
                // Pinned to the top edge, so anchoredPosition.Y grows with the distance scrolled,
                // which FirstVisibleLine relies on. The horizontal case pins the left edge, and X
                // goes negative instead.
                mContent.pivot = new Vector2(0.5f, 1);
                mContent.anchorMin = new Vector2(0, 1);
                mContent.anchorMax = new Vector2(1, 1);
            }
            else
            {
                mContent.pivot = new Vector2(0, 0.5f);
                mContent.anchorMin = new Vector2(0, 0);
                mContent.anchorMax = new Vector2(0, 1);
            }
            var view = mViewport?.rect.size ?? Vector2.Zero;
            var viewLength = vertical ? view.Y : view.X;
            var itemLength = vertical ? mItemSize.Y : mItemSize.X;
            // The extra line covers the one partly scrolled out at the start. A viewport of 1000
            // with items of 260 gives ceil(3.85) + 1 = 5 lines. An item length of zero falls back
            // to one line.
            mMaxLineCount = itemLength > 0 ? (int)MathF.Ceiling(viewLength / itemLength) + 1 : 1;
            // Half the viewport in: the scroll area brings the content into bounds on its own.
            mContent.anchoredPosition = vertical ? new Vector2(0, viewLength * 0.5f) : new Vector2(viewLength * 0.5f, 0);
            ResizeContent();
            StartCoroutine(CreateItems());
        }
    }

    private void ResizeContent()
    {
        if (mContent is null) return;
        var columns = Math.Max(1, mColumns);
        // Seven entries in three columns make three lines; with items of 260 and a gap of 10 the
        // length is 260 × 3 + 10 × 2 = 800, plus the top spacing and added length.
        var lines = (int)Math.Ceiling(mTableDataCount / (double)columns);
        var vertical = mLayout == Layout.Vertical;
        var item = vertical ? mItemSize.Y : mItemSize.X;
        var gap = vertical ? mSpcaing.Y : mSpcaing.X;
        var length = mTopSpcaing + MathF.Ceiling(item * lines + gap * Math.Max(0, lines - 1)) + mAddLength;
        mContent.sizeDelta = vertical ? new Vector2(0, length) : new Vector2(length, 0);
    }

    private IEnumerator CreateItems()
    {
        // Waiting a frame lets the caller set callbacks or the template right after the count.
        yield return null;
        if (mItemTemplate is null && !string.IsNullOrEmpty(mItemTemplateName))
            mItemTemplate = ResourcesManager.Instance.LoadAssetBundleAsset<GameObject>(Config.mMainProjectName, "ui", mItemTemplateName);
        var total = mMaxLineCount * Math.Max(1, mColumns);
        var pause = new WaitForSeconds(0.005f);
        for (var i = 0; i < total && mItemTemplate is not null; i++)
        {
            var obj = Object.Instantiate(mItemTemplate, mContent, false);
            if (!obj.activeSelf) obj.SetActive(true);
            // mChildIndex is the creation order and stays with the object, so callers can match it
            // to the order of onGetItemComponent calls. A data index of -1 makes the first Refresh
            // park the item and then bind it.
            var record = new UIInfiniteTableItem { mObj = obj, mChildIndex = i, mDataIndex = -1 };
            onGetItemComponent?.Invoke(obj);
            mItemList.Add(record);
            if (mIsAnimation) yield return pause;
        }
        mIsInitEnd = true;
        // Runs before the first binding, so it can prepare whatever onReposition needs.
        onLoadEnd?.Invoke();
        mCurLineIndex = -1;
        Refresh();
    }

    public Vector3 PositionOf(int index)
    {
        var columns = Math.Max(1, mColumns);
        var c = index % columns;
        var r = index / columns;
        var px = mItemSize.X + mSpcaing.X;
        var py = mItemSize.Y + mSpcaing.Y;
        return mLayout == Layout.Vertical
            ? new Vector3(px * c - px * (columns - 1) * 0.5f, -(mTopSpcaing + mItemSize.Y * 0.5f + py * r), 0)
            : new Vector3(mTopSpcaing + mItemSize.X * 0.5f + px * r, py * (columns - 1) * 0.5f - py * c, 0);
    }

    private int FirstVisibleLine()
    {
        var position = mContent.anchoredPosition;
        if (mLayout == Layout.Vertical)
        {
            var py = mItemSize.Y + mSpcaing.Y;
            return py > 0 ? (int)MathF.Floor(MathF.Max(0, position.Y) / py) : 0;
        }
        var px = mItemSize.X + mSpcaing.X;
        return px > 0 ? (int)MathF.Floor(MathF.Max(0, MathF.Abs(MathF.Min(0, position.X)) - mTopSpcaing) / px) : 0;
    }

    private void Refresh()
    {
        var line = FirstVisibleLine();
        // Scrolling within the same line changes nothing, so the work is done only when a line
        // boundary is crossed.
        if (line < 0 || line == mCurLineIndex) return;
        mCurLineIndex = line;
        var columns = Math.Max(1, mColumns);
        var first = line * columns;
        var end = (line + mMaxLineCount) * columns;
        // Parking comes first so the freed items are available to the binding loop below. It runs
        // backwards because RemoveAt shifts the later entries.
        for (var i = mItemList.Count - 1; i >= 0; i--)
        {
            var item = mItemList[i];
            if (item.mDataIndex >= first && item.mDataIndex < end && item.mDataIndex < mTableDataCount && item.mDataIndex >= 0) continue;
            item.mObj.transform.localPosition = sParkedPosition;
            mItemList.RemoveAt(i);
            mUnusedItemQueue.Enqueue(item);
        }
        for (var k = first; k < end && k < mTableDataCount; k++)
        {
            // An item already showing this index is left alone and gets no onReposition call.
            if (mItemList.Exists(item => item.mDataIndex == k)) continue;
            if (!mUnusedItemQueue.TryDequeue(out var free)) continue;
            free.mDataIndex = k;
            free.mObj.transform.localPosition = PositionOf(k);
            mItemList.Add(free);
            onReposition?.Invoke(free.mObj, k, free.mChildIndex);
        }
    }

    public void RefreshData()
    {
        // Before the items are ready there is nothing to rebind; CreateItems ends with its own
        // Refresh, which uses the count current by then.
        if (!mIsInitEnd) return;
        // -1 puts each item outside the window, so Refresh parks them and calls onReposition even
        // for unchanged indices.
        foreach (var item in mItemList) item.mDataIndex = -1;
        mCurLineIndex = -1;
        Refresh();
    }

    public void Reposition()
    {
        // The count goes first because Refresh stops binding at it.
        TableDataCount = mTempDataCount;
        RefreshData();
    }

    /// <summary>
    /// Searches bound items only; an index without one gives 0, the same number the first created
    /// item has.
    /// </summary>
    public int GetItemChildIndexByIndex(int index)
    {
        foreach (var item in mItemList)
            if (item.mDataIndex == index) return item.mChildIndex;
        return 0;
    }
}
