/*
 * Exercises two scrolling components on a ScrollRect built in code: a table that reuses a fixed
 * set of item objects, and a page view that snaps one item to the centre. ScrollArea makes the
 * viewport and content, and Table and Pages add their component while its object is inactive, fill
 * in the fields, activate it and only then give the count. Both step the host until the component
 * reports it is ready, since the work spreads over frames. Tests then move the content or replay a
 * drag, step again, and compare data indexes and positions.
 */
using System.Numerics;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Client.Tests.Ui;

public sealed class ListViewTests : ClientTest
{
    private static RectTransform Rect(string name, Transform? parent, Vector2 size)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        // Passing false keeps the local values as they are, so the new rect does not shift to hold
        // a world position.
        if (parent is not null) rt.SetParent(parent, false);
        rt.sizeDelta = size;
        return rt;
    }

    // A 200×300 scroll area whose content is the list; the list component goes on the content.
    private static (ScrollRect scroll, RectTransform content) ScrollArea(bool vertical)
    {
        var view = Rect("Scroll", null, new Vector2(200, 300));
        var content = Rect("Content", view, Vector2.Zero);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.horizontal = !vertical;
        scroll.vertical = vertical;
        // Unrestricted movement without inertia keeps the ScrollRect from pulling the content back
        // or gliding on, so positions come from the test or the component under test.
        scroll.movementType = ScrollRect.MovementType.Unrestricted;
        scroll.inertia = false;
        return (scroll, content);
    }

    private static GameObject Template()
    {
        var template = Rect("Cell", null, new Vector2(100, 100)).gameObject;
        template.SetActive(false);
        return template;
    }

    // ---- infinite table ----

    private UIInfiniteTable Table(RectTransform content, int count, List<(GameObject obj, int data)> bound)
    {
        content.gameObject.SetActive(false);
        var table = content.gameObject.AddComponent<UIInfiniteTable>();
        table.mLayout = UIInfiniteTable.Layout.Vertical;
        table.mColumns = 2;
        table.mItemSize = new Vector2(100, 100);
        table.mItemTemplate = Template();
        // The callback logs each bind as an object and data pair. Tests clear the list before a
        // step to see only the binds that step caused.
        table.onReposition = (obj, data, _) => bound.Add((obj, data));
        content.gameObject.SetActive(true);
        table.TableDataCount = count;
        Host.StepUntil(() => table.IsInitEnd, 300, "items made");
        return table;
    }

    /// <summary>
    /// Sorted, because reuse means the order of Items need not follow the data.
    /// </summary>
    private static int[] BoundData(UIInfiniteTable table) => table.Items.Select(i => i.mDataIndex).Order().ToArray();

    [Fact]
    public void Table_makes_one_line_more_than_the_viewport_holds_and_reuses_them_while_scrolling()
    {
        var (_, content) = ScrollArea(vertical: true);
        var bound = new List<(GameObject obj, int data)>();
        var table = Table(content, 10, bound);
        content.anchoredPosition = Vector2.Zero;
        Host.Step(2);

        // A 300 high viewport holds three lines of 100, and one more makes four. With two columns
        // that is eight objects.
        Assert.Equal(4, table.MaxLineCount);
        Assert.Equal(Enumerable.Range(0, 8), BoundData(table));
        var objects = table.Items.Select(i => i.mObj).ToHashSet();
        Assert.Equal(8, objects.Count);
        var firstLine = table.Items.Where(i => i.mDataIndex < 2).Select(i => i.mObj).ToHashSet();

        bound.Clear();
        // Moving up by 120 puts the first line, 0 to 100, wholly above the viewport, which now
        // covers 120 to 420. Its two objects are the only ones rebound, to items 8 and 9, and the
        // other six keep their data.
        content.anchoredPosition = new Vector2(0, 120);
        Host.Step(2);

        Assert.Equal(Enumerable.Range(2, 8), BoundData(table));
        Assert.Equal(new[] { 8, 9 }, bound.Select(b => b.data).Order());
        Assert.Equal(firstLine, bound.Select(b => b.obj).ToHashSet());
        Assert.True(objects.SetEquals(table.Items.Select(i => i.mObj)));
        Assert.Equal(8, content.childCount);
        var nine = table.Items.Single(i => i.mDataIndex == 9).mObj.transform.localPosition;
        Assert.Equal(new Vector3(50, -450, 0), nine);
    }

    [Fact]
    public void Table_parks_items_past_the_data_and_ignores_a_repeated_count()
    {
        var (_, content) = ScrollArea(vertical: true);
        var bound = new List<(GameObject obj, int data)>();
        var table = Table(content, 5, bound);
        content.anchoredPosition = Vector2.Zero;
        Host.Step(2);

        Assert.Equal(Enumerable.Range(0, 5), BoundData(table));
        // Eight objects are made and five carry data, so three are parked. Five items in two
        // columns need three lines, hence the height of 300.
        Assert.Equal(3, table.ParkedCount);
        Assert.Equal(300f, content.sizeDelta.Y);

        bound.Clear();
        table.TableDataCount = 5;
        Host.Step(2);
        Assert.Empty(bound);

        // Sets the pending count directly and calls Reposition, which takes effect at once,
        // without a frame in between. Three items need two lines, so the height drops to 200.
        table.mTempDataCount = 3;
        table.Reposition();
        Assert.Equal(Enumerable.Range(0, 3), BoundData(table));
        Assert.Equal(200f, content.sizeDelta.Y);
        Assert.Equal(table.Items.Single(i => i.mDataIndex == 2).mChildIndex, table.GetItemChildIndexByIndex(2));
        // Item 4 is now past the data, and the lookup answers 0 for it instead of throwing or
        // returning a negative number.
        Assert.Equal(0, table.GetItemChildIndexByIndex(4));
    }

    // ---- page view ----

    // Three 120×170 items, 20 apart, in a 200-wide viewport: item i centred means content x = 100 − (60 + 140 i).
    private UIPageView Pages(bool infinite, bool autoMove = false)
    {
        var (_, content) = ScrollArea(vertical: false);
        for (var i = 0; i < 3; i++) Rect("Item" + i, content, Vector2.Zero);
        // The page view goes on the scroll object, the content's parent, whereas the table goes on
        // the content itself.
        var view = content.parent!.gameObject;
        view.SetActive(false);
        var pages = view.AddComponent<UIPageView>();
        pages.mInfinite = infinite;
        pages.mIsAutoMove = autoMove;
        view.SetActive(true);
        pages.ItemsCount = 3;
        // Setting the count starts a first snap, which must end before a test drags or reads
        // positions.
        Host.StepUntil(() => !pages.IsSnapping, 600, "snapped");
        return pages;
    }

    /// <summary>
    /// Replays press, begin, move, end and release in the order an input system would send them,
    /// all within one frame. The move stops halfway, so dx is the full distance from press to
    /// release.
    /// </summary>
    private static void Drag(UIPageView pages, float dx)
    {
        pages.OnPointerDown(new PointerEventData(null) { position = new Vector2(300, 100) });
        pages.OnBeginDrag(new PointerEventData(null) { position = new Vector2(300, 100) });
        pages.OnDrag(new PointerEventData(null) { position = new Vector2(300 + dx * 0.5f, 100) });
        pages.OnEndDrag(new PointerEventData(null) { position = new Vector2(300 + dx, 100) });
        pages.OnPointerUp(new PointerEventData(null) { position = new Vector2(300 + dx, 100) });
    }

    /// <summary>
    /// Gives 40, -100 and -240 for items 0, 1 and 2.
    /// </summary>
    private static float CentredX(int index) => 100 - (60 + 140 * index);

    // from; drag dx → centred item
    [Theory]
    [InlineData(2, -150f, 0)]
    [InlineData(0, 150f, 2)]
    [InlineData(1, -101f, 2)]
    [InlineData(1, 80f, 1)]
    [InlineData(1, -100f, 1)]
    public void A_released_drag_moves_one_page_past_100_and_wraps_at_the_ends(int from, float dx, int expected)
    {
        // The limit is exclusive: from item 1 a drag of -100 returns to 1, while -101 goes on to
        // 2. Dragging left moves to the next item, so -150 from the last one wraps to 0.
        var pages = Pages(infinite: false);
        pages.SnapItem(from);
        Host.StepUntil(() => !pages.IsSnapping, 600, "snapped");
        var centred = new List<int>();
        // The listener is added after the snap to the starting page, so the list holds only what
        // the drag causes. One event is expected even when the drag falls short and the same page
        // is centred again.
        pages.OnItemCenter.AddListener(centred.Add);

        Drag(pages, dx);
        Host.StepUntil(() => !pages.IsSnapping, 600, "snapped");

        Assert.Equal(expected, pages.CenterIndex);
        Assert.Equal(new[] { expected }, centred);
        Assert.Equal(CentredX(expected), pages.Content!.anchoredPosition.X);
        Assert.Equal(new Vector2(140 * 2 + 120, 170), pages.Content.sizeDelta);
    }

    [Fact]
    public void Endless_pages_move_the_far_item_round_to_the_other_side_and_scale_by_distance()
    {
        var pages = Pages(infinite: true);
        pages.SnapItem(2);
        Host.StepUntil(() => !pages.IsSnapping, 600, "snapped");
        Drag(pages, -150);
        Host.StepUntil(() => !pages.IsSnapping, 600, "snapped");

        Assert.Equal(0, pages.CenterIndex);
        var items = pages.ItemsRT;
        // Item 2 lay 280 right of the centre, past half the 400-wide strip: moved back by 400 + 20.
        Assert.Equal(60 + 140 * 2 - 420f, items[2].anchoredPosition.X);
        Assert.Equal(60f, items[0].anchoredPosition.X);
        Assert.Equal(1f, items[0].localScale.X, 3);
        // Item 1 lies one step of 140 from the centre and is scaled to 0.8, against 1 for the
        // centred item. The last argument is the number of decimals compared.
        Assert.Equal(0.8f, items[1].localScale.X, 3);
    }

    [Fact]
    public void Pages_advance_by_themselves_and_a_drag_restarts_the_clock()
    {
        var pages = Pages(infinite: false, autoMove: true);
        Assert.Equal(0, pages.CenterIndex);
        Host.StepSeconds(4);
        // A drag of 10 is too short to change the page but restarts the wait. Eight seconds in
        // total pass without a move, and the page turns only in the 1.5 seconds after that, so the
        // wait lies between 4 and 5.5 seconds.
        Drag(pages, 10);
        Host.StepSeconds(4);
        Assert.Equal(0, pages.CenterIndex);
        Host.StepSeconds(1.5);
        Assert.Equal(1, pages.CenterIndex);
        Host.StepSeconds(5.5);
        // Two more waits go from page 1 to page 2 and then wrap to page 0.
        Host.StepSeconds(5.5);
        Assert.Equal(0, pages.CenterIndex);
    }
}
