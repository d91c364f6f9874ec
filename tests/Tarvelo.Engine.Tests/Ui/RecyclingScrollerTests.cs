/*
 * Drives a RecyclingScroller against a data source with known cell sizes and checks which cells it
 * shows, where, and with which views. MakeList builds the scroll rect, viewport, scroller and
 * Feeder, then loads the data; a test then scrolls, jumps, drags or reloads. AssertShowsExactly
 * does the main check, comparing the active views with positions worked out separately by OffsetOf
 * from the feeder's sizes. The feeder records the distinct views it hands out, so tests can tell
 * reuse from new instances. Scroller, viewport and feeder are fields shared by the helpers, so
 * they must be set before the helpers run.
 */
using System.Numerics;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;
using Tarvelo.Engine.Ui.Scrolling;

namespace Tarvelo.Engine.Tests.Ui;

public class RecyclingScrollerTests : UiTest
{
    // A feed: a card, a banner, a title, then 20 rows. With 20 units of top padding and 10 between cells the
    // cells start at 20, 1230, 1600, then every 270 from 1685; the content is 7105 long (30 bottom padding),
    // so a 500-unit viewport scrolls 6605.
    private static readonly float[] Feed = [1200, 360, 75, .. Enumerable.Repeat(260f, 20)];
    /// <summary>
    /// This has to be a constant because the InlineData attributes use it, so it cannot be computed
    /// from Feed. A change to Feed, the padding, the spacing or the viewport height means working
    /// it out again: 7105 - 500 = 6605.
    /// </summary>
    private const float ScrollEnd = 6605;

    /// <summary>Where cell <paramref name="i"/> starts with the fixture's padding (20) and spacing (10).</summary>
    private float OffsetOf(int i)
    {
        // The sizes are read from the feeder on each call, so the offsets follow a test that swaps
        // the array. For cell 2 of the feed this gives 20 + 1210 + 370 = 1600.
        var at = 20f;
        for (var j = 0; j < i; j++) at += mFeeder.sizes[j] + 10;
        return at;
    }

    private sealed class Cell : RecyclingCellView
    {
        public int refreshes;
        /// <summary>
        /// The feeder writes the cell's index here when it hands the view out. Comparing it with
        /// dataIndex later catches a recycled view that still carries another cell's text.
        /// </summary>
        public string shows = "";

        public override void RefreshCellView() => refreshes++;
    }

    /// <summary>Cards from their own template, everything else from the row template (which has no identifier).</summary>
    private sealed class Feeder : IRecyclingScrollerDataSource
    {
        public float[] sizes;
        public readonly Cell card, row;
        /// <summary>
        /// Compared by reference, so handing out a recycled view again does not raise the count; a
        /// higher count means a new instance was made.
        /// </summary>
        public readonly HashSet<RecyclingCellView> made = new(ReferenceEqualityComparer.Instance);
        public readonly List<int> asked = new();
        /// <summary>
        /// When set, it replaces the normal lookup, and a null result is passed on to the scroller.
        /// Views returned this way get no text and are not added to made, so AssertShowsExactly
        /// does not suit them.
        /// </summary>
        public Func<int, RecyclingCellView?>? overrideView;

        public Feeder(float[] sizes)
        {
            this.sizes = sizes;
            card = Template("Card", "card");
            row = Template("Row", "");
        }

        private static Cell Template(string name, string identifier)
        {
            var rt = new GameObject(name).AddComponent<RectTransform>();
            rt.gameObject.AddComponent<Box>();
            var cell = rt.gameObject.AddComponent<Cell>();
            cell.mCellIdentifier = identifier;
            // The template itself stays inactive, so it is not on show beside the views taken from
            // it.
            rt.gameObject.SetActive(false);
            return cell;
        }

        public int GetNumberOfCells(RecyclingScroller scroller) => sizes.Length;

        public float GetCellViewSize(RecyclingScroller scroller, int dataIndex) => sizes[dataIndex];

        public RecyclingCellView GetCellView(RecyclingScroller scroller, int dataIndex, int cellIndex)
        {
            asked.Add(dataIndex);
            if (overrideView is not null) return overrideView(dataIndex)!;
            // In the feed only the 1200-unit cell reaches the threshold, so the banner and the
            // title share the row template with the rows.
            var view = (Cell)scroller.GetCellView(sizes[dataIndex] >= 1000 ? card : row);
            view.shows = dataIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
            made.Add(view);
            return view;
        }
    }

    private RecyclingScroller mScroller = null!;
    private RectTransform mViewport = null!;
    private Feeder mFeeder = null!;

    /// <summary>
    /// A 300 × 500 viewport at the screen's lower-left (so layout offsets read straight off screen y) in a scroll
    /// rect that has no content yet, and a scroller filled from <paramref name="sizes"/>.
    /// </summary>
    private RecyclingScroller MakeList(float[]? sizes = null, RecyclingScroller.ScrollDirection direction = RecyclingScroller.ScrollDirection.Vertical,
        Action<RecyclingScroller>? configure = null)
    {
        var canvas = MakeCanvas();
        var scroll = Place<Image>("Scroll", canvas.transform, 0, 0, 300, 500).gameObject.AddComponent<ScrollRect>();
        mViewport = MakeRect("Viewport", (RectTransform)scroll.transform);
        mViewport.anchorMin = Vector2.Zero;
        mViewport.anchorMax = Vector2.One;
        mViewport.sizeDelta = Vector2.Zero;
        mViewport.gameObject.AddComponent<RectMask2D>();
        scroll.viewport = mViewport;
        // Clamping and no inertia keep the list from drifting after a drag, so positions can be
        // compared with fixed numbers.
        scroll.movementType = ScrollRect.MovementType.Clamped;
        scroll.inertia = false;
        // One wheel notch moves the list 100 units; the wheel test relies on this.
        scroll.scrollSensitivity = 100;
        mScroller = scroll.gameObject.AddComponent<RecyclingScroller>();
        mScroller.mDirection = direction;
        mScroller.mSpacing = 10;
        mScroller.mPaddingTop = 20;
        mScroller.mPaddingBottom = 30;
        // This runs after the defaults and before the first load, so a test can override any of
        // them and have the first layout use the result.
        configure?.Invoke(mScroller);
        mFeeder = new Feeder(sizes ?? Feed);
        mScroller.Delegate = mFeeder;
        mScroller.ReloadData();
        Host.Step();
        return mScroller;
    }

    private static int[] ActiveIndices(RecyclingScroller scroller)
    {
        var list = new int[scroller.ActiveCellViews.Count];
        for (var i = 0; i < list.Length; i++) list[i] = scroller.ActiveCellViews[i].dataIndex;
        return list;
    }

    /// <summary>
    /// Both ends are included, so (1, 3) gives 1, 2, 3. A start of -1, which the scroller reports
    /// when nothing is shown, gives an empty array.
    /// </summary>
    private static int[] Range(int start, int end) => start < 0 ? [] : Enumerable.Range(start, end - start + 1).ToArray();

    /// <summary>Every view in the content is in the list at its cell's place; every other view is parked.</summary>
    private void AssertShowsExactly(int start, int end)
    {
        // Suits vertical lists in the 300 × 500 viewport with 20 of top padding and 10 of spacing,
        // since the expected rectangles and OffsetOf build those in.
        var content = mScroller.ScrollRect!.content!;
        Assert.Equal(start, mScroller.StartDataIndex);
        Assert.Equal(end, mScroller.EndDataIndex);
        Assert.Equal(Range(start, end), ActiveIndices(mScroller));
        var position = mScroller.ScrollPosition;
        for (var i = 0; i < mScroller.ActiveCellViews.Count; i++)
        {
            var view = (Cell)mScroller.ActiveCellViews[i];
            Assert.True(view.active && view.gameObject.activeInHierarchy, $"view of {view.dataIndex} is showing");
            Assert.Same(content, view.transform.parent);
            // The order among the content's children must match the list, also when views enter at
            // the front while scrolling back.
            Assert.Equal(i, view.transform.GetSiblingIndex());
            Assert.Equal(view.dataIndex.ToString(System.Globalization.CultureInfo.InvariantCulture), view.shows);
            var size = mFeeder.sizes[view.dataIndex];
            // Layout offsets run down while screen y runs up, hence the subtraction. At position
            // 1220 the banner starts at 1230 and is 360 long, so its bottom is at 500 + 1220 -
            // 1230 - 360 = 130 and its top at 490, ten below the viewport's top.
            AssertRect(new Rect(0, 500 + position - OffsetOf(view.dataIndex) - size, 300, size), WorldRect((RectTransform)view.transform));
        }
        // Inactive objects are included because parked views stay somewhere under the scroller,
        // though outside the content.
        foreach (var view in mScroller.GetComponentsInChildren<Cell>(includeInactive: true))
        {
            if (view.active) continue;
            Assert.False(view.gameObject.activeSelf, $"{view.name} is parked");
            Assert.Equal(-1, view.dataIndex);
            Assert.False(view.transform.IsChildOf(content), $"{view.name} left the content");
        }
        // Catches a child left in the content that is not in the active list.
        Assert.Equal(mScroller.ActiveCellViews.Count, content.childCount);
    }

    [Fact]
    public void The_first_load_places_the_cells_at_their_offsets_in_a_content_it_made()
    {
        var scroller = MakeList(configure: s => s.mLookAheadAfter = 400);

        var content = scroller.ScrollRect!.content!;
        Assert.Equal("Content", content.name);
        Assert.Same(mViewport, content.parent);
        Assert.Equal(new Vector2(0.5f, 1), content.pivot);
        Assert.True(scroller.ScrollRect.vertical && !scroller.ScrollRect.horizontal);
        // The content's top edge lines up with the viewport's at y = 500, and the rest hangs below
        // the screen.
        AssertRect(new Rect(0, 500 - 7105, 300, 7105), WorldRect(content));
        Assert.Equal(23, scroller.NumberOfCells);
        Assert.Equal(ScrollEnd, scroller.ScrollSize, 3);
        Assert.Equal(0f, scroller.ScrollPosition);
        // 0..900 with the look-ahead: the card and the banner starting at 1230 is beyond it.
        AssertShowsExactly(0, 0);
        Assert.Equal("card", scroller.ActiveCellViews[0].mCellIdentifier);
        Assert.Same(scroller.ActiveCellViews[0], scroller.GetCellViewAtDataIndex(0));
        Assert.Null(scroller.GetCellViewAtDataIndex(1));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0, 0, 0f)]
    [InlineData(720f, 0f, 0f, 0, 0, 720f)]      // the card's end is the viewport's bottom; the banner is 10 lower
    [InlineData(1220f, 0f, 0f, 1, 3, 1220f)]    // the card ends right at the top edge: gone
    [InlineData(1225f, 0f, 0f, 1, 3, 1225f)]    // the top edge in the gap after the card
    [InlineData(1220f, 100f, 0f, 0, 3, 1220f)]  // the look-ahead before keeps the card
    [InlineData(1100f, 0f, 400f, 0, 4, 1100f)]  // the look-ahead after reaches the row at 1955
    [InlineData(4000f, 0f, 0f, 11, 13, 4000f)]
    [InlineData(ScrollEnd, 0f, 0f, 21, 22, ScrollEnd)]
    [InlineData(99999f, 0f, 0f, 21, 22, ScrollEnd)]
    [InlineData(-50f, 0f, 0f, 0, 0, 0f)]
    public void Setting_the_scroll_position_shows_the_cells_in_the_viewport_and_look_ahead(
        float position, float before, float after, int start, int end, float expectedPosition)
    {
        var scroller = MakeList(configure: s => { s.mLookAheadBefore = before; s.mLookAheadAfter = after; });

        // Out-of-range values are clamped to 0..6605. At 4000 the viewport covers 4000..4500; cell
        // 11 spans 3845..4105 and cell 13 starts at 4385, while cell 14 starts at 4655 and stays
        // out.
        scroller.ScrollPosition = position;

        Assert.Equal(expectedPosition, scroller.ScrollPosition, 3);
        AssertShowsExactly(start, end);
        Host.Step(2); // the scroll rect reports the move; nothing changes
        Assert.Equal(expectedPosition, scroller.ScrollPosition, 3);
        AssertShowsExactly(start, end);
    }

    [Fact]
    public void Scrolling_the_whole_list_reuses_a_few_views_and_reports_each_entering_and_leaving()
    {
        var scroller = MakeList();
        var shown = new HashSet<RecyclingCellView>(ReferenceEqualityComparer.Instance);
        var events = 0;
        // The handler expects active to have its new value already. The set makes each view
        // alternate between entering and leaving, so a doubled or missed report fails at once.
        scroller.cellViewVisibilityChanged += v =>
        {
            events++;
            if (v.active) Assert.True(shown.Add(v), $"{v.name} entered twice");
            else Assert.True(shown.Remove(v), $"{v.name} left without entering");
        };
        // Views shown before the handler was attached are added by hand; otherwise their first
        // leaving would look like one without an entry.
        foreach (var v in scroller.ActiveCellViews) shown.Add(v);
        var card = scroller.ActiveCellViews[0];
        var most = 0;

        // The extra 60 makes the last step overshoot: 6600 is followed by 6660, which is clamped
        // to the true end at 6605.
        for (var p = 0f; p <= ScrollEnd + 60; p += 60)
        {
            scroller.ScrollPosition = p;
            Host.Step();
            Assert.Equal(scroller.ActiveCellViews.Count, shown.Count);
            AssertShowsExactly(scroller.StartDataIndex, scroller.EndDataIndex);
            most = Math.Max(most, scroller.ActiveCellViews.Count);
        }
        AssertShowsExactly(21, 22);
        // Back up: entering views go in front of the others, in the list and among the content's children.
        for (var p = ScrollEnd; p >= 0; p -= 45)
        {
            // No frame runs here, so the views have to be right as soon as the position is set.
            scroller.ScrollPosition = p;
            AssertShowsExactly(scroller.StartDataIndex, scroller.EndDataIndex);
        }
        // Steps of 45 from 6605 stop at 35, so the start has to be set explicitly.
        scroller.ScrollPosition = 0;

        AssertShowsExactly(0, 0);
        Assert.Same(card, scroller.ActiveCellViews[0]); // the only card view, parked and handed out again
        // The way down alone brings in cells 1 to 22 and drops cells 0 to 20, which makes 43
        // changes.
        Assert.True(events > 40, $"{events} visibility changes");
        // A 500 viewport holds at most 3 rows (or the banner, the title and 2 rows) and 1 more partly.
        Assert.InRange(most, 1, 4);
        var rows = mFeeder.made.Count(v => v.mCellIdentifier == "Row");
        // At position 1500 the banner, the title and two rows are in view together, and all four
        // come from the row template.
        Assert.InRange(rows, 3, 4);
        Assert.Single(mFeeder.made, v => v.mCellIdentifier == "card");
        // The views found under the scroller match the ones handed out, so none was lost or made
        // without being used.
        Assert.Equal(mFeeder.made.Count, scroller.GetComponentsInChildren<Cell>(includeInactive: true).Length);
    }

    [Fact]
    public void Reloading_with_fewer_then_more_cells_leaves_no_stale_view_and_loses_none()
    {
        var scroller = MakeList();
        scroller.ScrollPosition = 3000; // rows 8..10
        // At 3000 the viewport overlaps the cells with indices 7 to 9, which start at 2765, 3035
        // and 3305. Their views are the stock that the shorter list must draw on.
        var before = mFeeder.made.Count;

        mFeeder.sizes = [260, 260, 260]; // 850 long: the end shows rows 1 and 2
        // The argument is a fraction of the new scroll range, not the old one: 1 means the new
        // end, 850 - 500 = 350.
        scroller.ReloadData(1f);
        Host.Step();

        Assert.Equal(3, scroller.NumberOfCells);
        Assert.Equal(350f, scroller.ScrollPosition, 3);
        AssertShowsExactly(1, 2);
        Assert.Equal(before, mFeeder.made.Count); // the row views were reused, not made again
        Assert.Equal(mFeeder.made.Count, scroller.GetComponentsInChildren<Cell>(includeInactive: true).Length);

        mFeeder.sizes = [260, 75]; // shorter than the viewport: nothing to scroll
        // The content is 20 + 260 + 10 + 75 + 30 = 395 long, less than the viewport, so even a
        // fraction of 1 ends up at position 0.
        scroller.ReloadData(1f);
        Assert.Equal(0f, scroller.ScrollSize);
        AssertShowsExactly(0, 1);

        mFeeder.sizes = Feed;
        scroller.ReloadData(0.5f);
        Host.Step();

        Assert.Equal(ScrollEnd / 2, scroller.ScrollPosition, 3);
        AssertShowsExactly(9, 10); // 3302.5 .. 3802.5: rows at 3305 and 3575
        Assert.Equal(mFeeder.made.Count, scroller.GetComponentsInChildren<Cell>(includeInactive: true).Length);

        mFeeder.sizes = [];
        scroller.ReloadData();
        AssertShowsExactly(-1, -1);
        Assert.All(mFeeder.made, v => Assert.False(v.gameObject.activeSelf));
    }

    [Theory]
    [InlineData(2, 1600f)]
    [InlineData(10, 3575f)]
    [InlineData(0, 20f)]
    [InlineData(-3, 20f)]         // before the first cell: the first
    [InlineData(22, ScrollEnd)]   // the last cell cannot reach the top edge
    [InlineData(99, ScrollEnd)]
    public void Jumping_to_a_cell_puts_its_leading_edge_at_the_top_as_far_as_the_list_goes(int index, float expected)
    {
        var scroller = MakeList();

        scroller.JumpToDataIndex(index);
        Host.Step();

        Assert.Equal(expected, scroller.ScrollPosition, 3);
        // Mirrors the clamping the jump is expected to do, so the lookup asks for the cell that
        // was really reached.
        var shown = Math.Clamp(index, 0, 22);
        var view = scroller.GetCellViewAtDataIndex(shown);
        Assert.NotNull(view);
        var top = WorldRect((RectTransform)view.transform).yMax;
        if (expected < ScrollEnd) Assert.Equal(500f, top, 2);
        else Assert.Equal(30f + mFeeder.sizes[22], top, 2); // the last cell sits above the bottom padding
    }

    [Fact]
    public void Dragging_and_the_wheel_move_the_list_through_its_scroll_rect()
    {
        var scroller = MakeList();
        scroller.ScrollPosition = 700; // only the card
        Host.Step();

        MouseDown(150, 100);
        for (var i = 1; i <= 10; i++) MouseTo(150, 100 + 30 * i); // the content follows the pointer up
        MouseUp();

        var dragged = scroller.ScrollPosition;
        // The drag threshold takes an unstated part of the 300 units, so a range is checked and
        // the exact value is kept for the wheel step.
        Assert.InRange(dragged, 950f, 1000f); // 300 less what the press moved before it became a drag
        AssertShowsExactly(0, 1);

        // The pointer has to be over the list for the wheel to reach it.
        Host.Input.SetMousePosition(new Vector2(150, 250));
        Host.Input.Scroll(new Vector2(0, -6)); // 600 further down: the card is gone, the rows come in
        Host.Step();

        Assert.Equal(dragged + 600, scroller.ScrollPosition, 2);
        Assert.DoesNotContain(0, ActiveIndices(scroller));
        // The banner ends at 1590, so it is still showing only if the drag stopped below 990. This
        // is a tighter bound than the range above.
        AssertShowsExactly(1, 4);
    }

    [Fact]
    public void A_horizontal_list_runs_left_to_right_and_scrolls_its_content_left()
    {
        // The top and bottom paddings act as left and right here: 20 + 635 of cells + 40 of gaps +
        // 30 = 725, which leaves 425 to scroll in a 300-wide viewport.
        var scroller = MakeList([200, 75, 120, 120, 120], RecyclingScroller.ScrollDirection.Horizontal);
        var content = scroller.ScrollRect!.content!;

        Assert.True(scroller.ScrollRect.horizontal && !scroller.ScrollRect.vertical);
        Assert.Equal(new Vector2(0, 0.5f), content.pivot);
        AssertRect(new Rect(0, 0, 725, 500), WorldRect(content));
        Assert.Equal(425f, scroller.ScrollSize, 3);
        Assert.Equal([0, 1], ActiveIndices(scroller));

        scroller.ScrollPosition = 300;
        Host.Step();

        Assert.Equal(-300f, content.anchoredPosition.X, 3);
        // Cell 1 spans 230..305, so its last 5 units are still in view at 300, and cell 4 starts
        // at 575, inside the right edge at 600.
        Assert.Equal([1, 2, 3, 4], ActiveIndices(scroller));
        float[] starts = [230, 315, 445, 575];
        for (var i = 0; i < 4; i++)
        {
            var view = scroller.ActiveCellViews[i];
            AssertRect(new Rect(starts[i] - 300, 0, mFeeder.sizes[i + 1], 500), WorldRect((RectTransform)view.transform));
        }
    }

    [Fact]
    public void Without_a_delegate_a_reload_warns_and_shows_nothing()
    {
        var scroller = MakeList();
        // Shows that the setup logs no warning, so the single one found below comes from the
        // reload without a delegate.
        Assert.Empty(Host.LogTexts(LogType.Warning));

        scroller.Delegate = null;
        scroller.ReloadData();
        Host.Step();

        Assert.Single(Host.LogTexts(LogType.Warning), w => w.Contains("Delegate", StringComparison.Ordinal));
        Assert.Equal(0, scroller.NumberOfCells);
        Assert.Equal(0f, scroller.ScrollSize);
        AssertShowsExactly(-1, -1);
        Assert.All(mFeeder.made, v => Assert.False(v.gameObject.activeSelf));
    }

    [Fact]
    public void A_missing_or_foreign_view_leaves_its_cell_empty_with_one_error_per_reload()
    {
        var scroller = MakeList();
        var other = Place<Image>("Other", scroller.transform.parent!, 400, 0, 100, 100).gameObject.AddComponent<ScrollRect>()
            .gameObject.AddComponent<RecyclingScroller>();
        // Taken from a second scroller, so the first one has to recognise that the view does not
        // belong to it.
        var foreign = other.GetCellView(mFeeder.row);
        mFeeder.overrideView = i => i switch
        {
            1 => null,
            2 => foreign,
            _ => scroller.GetCellView(mFeeder.row),
        };

        scroller.ScrollPosition = 1300; // cells 1..3
        Host.Step();

        Assert.Single(Host.LogTexts(LogType.Error));
        // The index range still covers the refused cells, while the active list holds just the one
        // that got a view.
        Assert.Equal(1, scroller.StartDataIndex);
        Assert.Equal(3, scroller.EndDataIndex);
        Assert.Equal([3], ActiveIndices(scroller));
        Assert.Null(scroller.GetCellViewAtDataIndex(1));
        Assert.Null(scroller.GetCellViewAtDataIndex(2));
        // The refused view must stay where its own scroller put it, not be moved or activated by
        // this one.
        Assert.Same(other.ScrollRect!.content, foreign.transform.parent);
        Assert.False(foreign.active);

        scroller.ScrollPosition = 0;
        scroller.ScrollPosition = 1300; // asked again, still refused, not logged again
        Assert.Single(Host.LogTexts(LogType.Error));

        // A reload allows the error to be logged once more, hence a total of two.
        scroller.ReloadData();
        scroller.ScrollPosition = 1300;
        Assert.Equal(2, Host.LogTexts(LogType.Error).Count());
        Assert.Equal([3], ActiveIndices(scroller));
    }

    [Fact]
    public void A_content_from_the_layout_is_kept_and_anchored_to_the_top_across_the_viewport()
    {
        var canvas = MakeCanvas();
        var scroll = Place<Image>("Scroll", canvas.transform, 0, 0, 300, 500).gameObject.AddComponent<ScrollRect>();
        var content = MakeRect("LayoutContent", (RectTransform)scroll.transform, new Vector2(120, 80));
        // The starting size and offset differ from the expected result, so the test fails if the
        // scroller keeps the content but does not lay it out.
        content.anchoredPosition = new Vector2(40, -60);
        scroll.content = content;
        mScroller = scroll.gameObject.AddComponent<RecyclingScroller>();
        mFeeder = new Feeder([100, 100]);
        mScroller.mSpacing = 10;
        mScroller.mPaddingTop = 20;
        mScroller.Delegate = mFeeder;

        mScroller.ReloadData();
        Host.Step();

        Assert.Same(content, mScroller.ScrollRect!.content);
        Assert.Equal(new Vector2(0.5f, 1), content.pivot);
        AssertRect(new Rect(0, 500 - 230, 300, 230), WorldRect(content)); // 20 + 100 + 10 + 100
        AssertShowsExactly(0, 1);
    }
}

