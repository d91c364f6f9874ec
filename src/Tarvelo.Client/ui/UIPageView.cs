/*
 * Setting ItemsCount starts the work: Init collects or creates the items, places them and records
 * the viewport centre, then SnapItem turns the starting index into a target position for the
 * content. Update eases the content towards that target, except while a press or drag holds it. A
 * released drag and the auto-move timer pick another page through the same SnapItem. In infinite
 * mode Wrap carries items from one end of the strip to the other. Item listeners must be added
 * before ItemsCount is set, or they miss that rebuild.
 */
using System.Numerics;
using Tarvelo.Client.App;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;
using Tarvelo.Engine.Events;

namespace Tarvelo.Client.Ui;

/// <summary>
/// A paging carousel over the scroll area on the same object: items of one size side by side, a released drag
/// snaps to a page, optionally wrapping around endlessly and advancing by itself.
/// </summary>
public sealed class UIPageView : Behaviour, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public enum Layout { Horizontal = 0, Vertical = 1 }

    /// <summary>
    /// Dynamic clones the template until ItemsCount is reached; Static takes the children the
    /// content already has.
    /// </summary>
    public enum ItemInitType { Dynamic = 0, Static = 1 }

    public enum ItemSizeType { Custom = 0, Fit = 1 }

    /// <summary>Raised for each item placed by a rebuild, with its index.</summary>
    public sealed class ItemInitEvent
    {
        private Action<Transform, int>? mListeners;
        public void AddListener(Action<Transform, int> call) => mListeners += call;
        public void RemoveListener(Action<Transform, int> call) => mListeners -= call;
        public void Invoke(Transform item, int index) => mListeners?.Invoke(item, index);
    }

    public Layout mLayout = Layout.Horizontal;
    public ItemInitType mItemInitType = ItemInitType.Static;
    public string mItemTemplateName = "";
    public int mItemsCount;
    public bool mItemAutoLayout = true;
    public ItemSizeType mItemSizeType = ItemSizeType.Custom;
    public Vector2 mItemSize = new(120, 170);
    public float mItemSpacing = 20;
    public bool mInfinite;
    public float mSnapSpeed = 10;
    public float mSnapThreshold = 0.01f;
    public bool mInertia;
    public int mStartingIndex;
    /// <summary>
    /// Read by Wrap alone, so items scale only in infinite mode: 1 at the centre, 0.8 at one item
    /// size away or farther.
    /// </summary>
    public AnimationCurve mSizeCurve = new(new Keyframe(0f, 0.8f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0.8f));
    public bool mIsAutoMove;
    public float mMoveIntervalTime = 5;

    /// <summary>The item template; loaded by name on creation, or given directly by a layout or a test.</summary>
    public GameObject? mItemTemplate;

    private ScrollRect? mScrollRect;
    private Vector2 mInfiniteContentSize;
    private Vector2 mScaledContentSize;
    private Vector2 mCenterPos;
    private Vector2 mTargetPos;
    private bool mPointer;
    private bool mDragging;
    private bool mSnapping;
    private ItemInitEvent? onItemInit;
    private EngineEvent<int>? onItemCenter;
    /// <summary>
    /// Clones made in Dynamic mode, kept across rebuilds for reuse, while ItemsRT is refilled with
    /// just those in use.
    /// </summary>
    private readonly List<RectTransform> mItemList = new();
    private float mTempTime;
    private Vector2 mDragStartPosition;

    public List<RectTransform> ItemsRT { get; } = new();

    public int CenterIndex { get; private set; }

    public ItemInitEvent OnItemInit => onItemInit ??= new ItemInitEvent();

    public EngineEvent<int> OnItemCenter => onItemCenter ??= new EngineEvent<int>();

    public RectTransform? Content => mScrollRect?.content;

    public RectTransform? Viewport => mScrollRect?.viewRect;

    public bool IsSnapping => mSnapping;

    /// <summary>
    /// The setter is the only caller of Init, so a Static carousel must assign it too, though the
    /// child count then replaces the value given. Each assignment also snaps back to
    /// mStartingIndex.
    /// </summary>
    public int ItemsCount
    {
        get => mItemsCount;
        set
        {
            mItemsCount = value;
            Init();
            SnapItem(mStartingIndex);
        }
    }

    protected override void Awake()
    {
        mScrollRect = GetComponent<ScrollRect>();
        if (mItemTemplate is null && !string.IsNullOrEmpty(mItemTemplateName))
            mItemTemplate = ResourcesManager.Instance.LoadAssetBundleAsset<GameObject>(Config.mMainProjectName, "ui", mItemTemplateName);
        if (mItemTemplate is not null && !mItemTemplate.activeSelf) mItemTemplate.SetActive(true);
    }

    private int Axis => mLayout == Layout.Horizontal ? 0 : 1;

    private void Init()
    {
        var scroll = mScrollRect ??= GetComponent<ScrollRect>();
        if (scroll?.content is null) return;
        var content = scroll.content;
        var viewport = scroll.viewRect;
        scroll.horizontal = mLayout != Layout.Vertical;
        scroll.vertical = mLayout != Layout.Horizontal;
        // Centring the first page moves the content off its edge: with a view of 400 and items of
        // 120 the target is 200 - 60 = 140, which a clamped movement type would pull back.
        scroll.movementType = ScrollRect.MovementType.Unrestricted;
        scroll.inertia = mInertia;
        scroll.scrollSensitivity = 0;
        // Wrap measures from Viewport.position, which is the middle of the view only with a
        // centred pivot.
        viewport.pivot = new Vector2(0.5f, 0.5f);

        if (mItemSizeType == ItemSizeType.Fit) mItemSize = viewport.rect.size;
        var w = mItemSize.X;
        var h = mItemSize.Y;

        ItemsRT.Clear();
        if (mItemInitType == ItemInitType.Static)
        {
            mItemsCount = content.childCount;
            for (var i = 0; i < mItemsCount; i++)
                if (content.GetChild(i) is RectTransform child) ItemsRT.Add(child);
        }
        else
        {
            for (var i = 0; i < mItemsCount; i++)
            {
                if (i < mItemList.Count)
                {
                    mItemList[i].gameObject.SetActive(true);
                    ItemsRT.Add(mItemList[i]);
                    continue;
                }
                // Without a template the loop ends early, which is why the steps below count
                // ItemsRT and not mItemsCount.
                if (mItemTemplate is null) break;
                var item = Object.Instantiate(mItemTemplate, content, false);
                item.name = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                var rt = item.GetComponent<RectTransform>() ?? item.AddComponent<RectTransform>();
                mItemList.Add(rt);
                ItemsRT.Add(rt);
            }
            // Items beyond a shrunk count stay for a later rebuild, out of sight.
            for (var i = mItemsCount; i < mItemList.Count; i++) mItemList[i].gameObject.SetActive(false);
        }

        var n = ItemsRT.Count;
        for (var index = 0; index < n; index++)
        {
            var item = ItemsRT[index];
            item.pivot = new Vector2(0.5f, 0.5f);
            // Positions count from the left edge, or from the bottom in a vertical layout, where
            // index 0 is therefore lowest. Width 120 and spacing 20 put the centres at 60, 200 and
            // 340.
            var anchor = mLayout == Layout.Horizontal ? new Vector2(0, 0.5f) : new Vector2(0.5f, 0);
            item.anchorMin = anchor;
            item.anchorMax = anchor;
            if (mItemAutoLayout)
            {
                item.sizeDelta = mItemSize;
                item.anchoredPosition = mLayout == Layout.Horizontal
                    ? new Vector2(w * 0.5f + (mItemSpacing + w) * index, 0)
                    : new Vector2(0, h * 0.5f + (mItemSpacing + h) * index);
            }
            onItemInit?.Invoke(item, index);
        }

        if (mItemAutoLayout)
        {
            var anchor = mLayout == Layout.Horizontal ? new Vector2(0, 0.5f) : new Vector2(0.5f, 0);
            content.anchorMin = anchor;
            content.anchorMax = anchor;
            content.pivot = anchor;
            var gaps = mItemSpacing * Math.Max(0, n - 1);
            content.sizeDelta = mLayout == Layout.Horizontal ? new Vector2(w * n + gaps, h) : new Vector2(w, h * n + gaps);
        }

        if (mInfinite)
        {
            var size = content.rect.size;
            // One full period of the strip: the added spacing is the gap between the last item and
            // the wrapped first, so three items of 120 give 400 + 20 = 420, three steps of 140.
            mInfiniteContentSize = mLayout == Layout.Horizontal ? size + new Vector2(mItemSpacing, 0) : size + new Vector2(0, mItemSpacing);
            var scale = content.lossyScale;
            // Wrap compares world positions, so this length is in world scale; the period above
            // stays in local units because it is added to anchoredPosition.
            mScaledContentSize = new Vector2(size.X * scale.X, size.Y * scale.Y);
        }

        var view = viewport.rect.size;
        mCenterPos = mLayout == Layout.Horizontal ? new Vector2(view.X * 0.5f, 0) : new Vector2(0, view.Y * 0.5f);
    }

    public void SnapItem(int index)
    {
        // Index and event come before the range check, so with no items listeners are still told
        // but no movement starts. The target uses the item's present position, so an item moved by
        // Wrap is reached where it now stands.
        CenterIndex = index;
        onItemCenter?.Invoke(index);
        if (index < 0 || index >= ItemsRT.Count) return;
        mTargetPos = mCenterPos - ItemsRT[index].anchoredPosition;
        mSnapping = true;
    }

    protected override void Update()
    {
        if (ItemsRT.Count == 0 || Content is null) return;
        var dt = Time.deltaTime;
        if (mIsAutoMove)
        {
            // The timer also runs during a press; a page it picks then starts moving only after
            // release.
            mTempTime += dt;
            if (mTempTime > mMoveIntervalTime)
            {
                mTempTime = 0;
                SnapItem(CenterIndex + 1 < ItemsRT.Count ? CenterIndex + 1 : 0);
            }
        }
        if (mDragging || mPointer || !mSnapping) return;
        Wrap();
        var current = Content.anchoredPosition;
        // Covers a share of the remaining way each frame: 0.02 s at speed 10 moves a fifth of it.
        // The clamp keeps a long frame from overshooting, and the threshold ends an approach that
        // would otherwise only creep closer.
        var next = current + (mTargetPos - current) * Math.Clamp(dt * mSnapSpeed, 0f, 1f);
        if (Vector2.Distance(next, mTargetPos) < mSnapThreshold)
        {
            next = mTargetPos;
            mSnapping = false;
        }
        Content.anchoredPosition = next;
    }

    // Moves items that left one end of the endless strip to the other and scales them by distance from the centre.
    private void Wrap()
    {
        if (!mInfinite || Viewport is null) return;
        var axis = Axis;
        var s = Along(mItemSize, axis);
        var half = Along(mScaledContentSize, axis) * 0.5f;
        var shift = Along(mInfiniteContentSize, axis);
        var viewPos = Along(Viewport.position, axis);
        foreach (var item in ItemsRT)
        {
            var d = Along(item.position, axis) - viewPos;
            // Maps -s to s onto 0 to 1, so d = 0 reads the middle of the curve and greater
            // distances read its ends; a zero size skips the division.
            var scale = s > 0 ? mSizeCurve.Evaluate(Math.Clamp((d + s) / (2 * s), 0f, 1f)) : 1f;
            item.localScale = new Vector3(scale, scale, scale);
            // At scale 1, with three items of 120 and the third centred at 340, the first is at 60
            // - 340 = -280, beyond -200, so it moves by 420 to 480, one step after the third.
            if (d > half) item.anchoredPosition = WithAlong(item.anchoredPosition, axis, Along(item.anchoredPosition, axis) - shift);
            else if (d < -half) item.anchoredPosition = WithAlong(item.anchoredPosition, axis, Along(item.anchoredPosition, axis) + shift);
        }
    }

    private static float Along(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static float Along(Vector3 v, int axis) => axis == 0 ? v.X : v.Y;

    private static Vector2 WithAlong(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);

    /// <summary>
    /// A press only pauses a running snap: mSnapping stays set, so release without a drag resumes
    /// it.
    /// </summary>
    public void OnPointerDown(PointerEventData eventData) => mPointer = true;

    public void OnPointerUp(PointerEventData eventData) => mPointer = false;

    public void OnBeginDrag(PointerEventData eventData)
    {
        mDragging = true;
        mSnapping = false;
        mDragStartPosition = eventData.position;
    }

    public void OnDrag(PointerEventData eventData)
    {
        mTempTime = 0;
        // Update returns before its own Wrap during a drag, so the strip has to be wrapped here.
        Wrap();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        mDragging = false;
        var drag = eventData.position - mDragStartPosition;
        var n = ItemsRT.Count;
        if (n == 0) return;
        if (mLayout == Layout.Horizontal)
        {
            // Travel over 100 turns exactly one page, however long the drag, and a leftward drag
            // goes to the next index. The index wraps at both ends whether or not mInfinite is
            // set; a shorter drag returns to the current page.
            if (MathF.Abs(drag.X) > 100)
            {
                var index = drag.X < 0 ? CenterIndex + 1 : CenterIndex - 1;
                if (index < 0) index = n - 1;
                else if (index >= n) index = 0;
                SnapItem(index);
            }
            else
            {
                SnapItem(CenterIndex);
            }
        }
        else if (MathF.Abs(drag.Y) >= 50)
        {
            SnapItem(CenterIndex);
        }
    }
}
