/*
 * Builds a carousel from game objects in code, moves it, and compares the visible cells with
 * expected index and position pairs. View assembles the root, scroller and item parent, and sets
 * the data count once the root is active. Tests then move the track either directly with
 * UpdatePosition or through the scroller with JumpTo or a tap. AssertTrack reads the outcome
 * through Track, while TestCell keeps its own log of binds, selection states and positions. The
 * expected place of an item is 0.5 + (index - position) * 0.2, so the item at the current position
 * sits at 0.5.
 */
using System.Globalization;
using System.Numerics;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;
using Tarvelo.Engine.Ui.Scrolling;

namespace Tarvelo.Client.Tests.Ui;

public sealed class FancyScrollViewTests : ClientTest
{
    /// <summary>A cell that records what the view asked of it.</summary>
    private sealed class TestCell : FancyItem
    {
        public List<int> Binds { get; } = new();
        public List<bool> SelectionStates { get; } = new();
        public List<float> Positions { get; } = new();

        /// <summary>
        /// Like the other overrides, it records first and then calls the base, so the cell still
        /// behaves as a normal FancyItem while the list keeps the order of calls.
        /// </summary>
        public override void RefreshData(int index)
        {
            Binds.Add(index);
            base.RefreshData(index);
        }

        public override void RefreshDataSelectedState(bool selected)
        {
            SelectionStates.Add(selected);
            base.RefreshDataSelectedState(selected);
        }

        public override void UpdatePosition(float position)
        {
            Positions.Add(position);
            base.UpdatePosition(position);
        }
    }

    private static GameObject CellTemplate()
    {
        var template = new GameObject("Cell");
        template.AddComponent<RectTransform>();
        template.AddComponent<TestCell>();
        // The template is left inactive, so it does not act as a live cell itself.
        template.SetActive(false);
        return template;
    }

    // The carousel object with its scroller, and the cells made under a child "Items"; the defaults (0.2 apart, selected at 0.5).
    private static FancyScrollView View(int count, bool loop = false, GameObject? template = null)
    {
        var root = new GameObject("Carousel");
        root.AddComponent<RectTransform>().sizeDelta = new Vector2(300, 500);
        // The root stays inactive until every field below is set, so activation finds the
        // scroller, item parent and template already in place.
        root.SetActive(false);
        var scroller = root.AddComponent<PositionScroller>();
        scroller.mLoop = loop;
        scroller.mInertia = false;
        var view = root.AddComponent<FancyScrollView>();
        view.mLoop = loop;
        var items = new GameObject("Items").AddComponent<RectTransform>();
        items.SetParent(root.transform, false);
        view.mItemParent = items;
        view.mItemTemplate = template ?? CellTemplate();
        root.SetActive(true);
        // The count is given only after activation, when the view has its scroller and template to
        // lay cells out with.
        view.DataCount = count;
        return view;
    }

    /// <summary>
    /// Cast throws on any cell that is not a TestCell, so this suits only views built from the
    /// default template.
    /// </summary>
    private static IEnumerable<TestCell> Cells(FancyScrollView view) => view.Items.Cast<TestCell>();

    /// <summary>
    /// Single throws when no visible cell, or more than one, has the index. A short looping view
    /// can show an item twice, so use this where indexes on the track are unique.
    /// </summary>
    private static TestCell Showing(FancyScrollView view, int index) => Cells(view).Single(c => c.IsVisible && c.mDataIndex == index);

    /// <summary>The visible cells along the track as "index:position".</summary>
    private static List<(int index, float position)> Track(FancyScrollView view) =>
        view.Items.Where(c => c.IsVisible).OrderBy(c => c.mCurrentPosition).Select(c => (c.mDataIndex, c.mCurrentPosition)).ToList();

    /// <summary>
    /// Takes "index:position" pairs separated by single spaces, in track order. Both numbers are
    /// parsed with the invariant culture, so the decimal point works on any machine.
    /// </summary>
    private static void AssertTrack(string expected, FancyScrollView view)
    {
        var want = expected.Split(' ').Select(pair => pair.Split(':'))
            .Select(p => (int.Parse(p[0], CultureInfo.InvariantCulture), float.Parse(p[1], CultureInfo.InvariantCulture))).ToList();
        var got = Track(view);
        var text = string.Join(" ", got.Select(g => FormattableString.Invariant($"{g.index}:{g.position:0.###}")));
        // The counts are compared first because Zip stops at the shorter list and would let a
        // missing or extra cell pass. Positions may differ by less than 0.001 to absorb float
        // rounding.
        Assert.True(want.Count == got.Count && want.Zip(got).All(w => w.First.Item1 == w.Second.index && MathF.Abs(w.First.Item2 - w.Second.position) < 1e-3f),
            $"expected {expected}, got {text}");
    }

    [Fact]
    public void Five_or_six_cells_cover_the_track_and_are_handed_round_as_it_moves()
    {
        var view = View(20);
        // The cell objects are remembered before any movement, so the final comparison shows
        // whether the same instances served the whole scroll.
        var cells = view.Items.ToHashSet();

        // Repeated addition of 0.1f drifts slightly, so the expected slots are computed from
        // position itself and not from a step number.
        for (var position = 0f; position <= 19f; position += 0.1f)
        {
            view.UpdatePosition(position);
            Assert.InRange(view.Items.Count, 5, 6);
            // Every track slot of an item inside the data has a cell there.
            var shown = Track(view);
            // The first slot at or above 0 follows from 0.5 + (k - position) * 0.2 >= 0, that is k
            // >= position - 2.5. At position 3 this gives ceil(0.5) = 1, whose slot is 0.1. The
            // loop stops just short of 1, so a cell lying exactly on the far edge is not demanded.
            var first = (int)MathF.Ceiling(position - 2.5f);
            for (var k = Math.Max(0, first); k < 20 && 0.5f + (k - position) * 0.2f <= 1f - 1e-3f; k++)
                Assert.Contains(shown, s => s.index == k && MathF.Abs(s.position - (0.5f + (k - position) * 0.2f)) < 1e-3f);
        }

        Assert.True(cells.SetEquals(view.Items), "the pool was remade while scrolling");
        // Equal counts show that the item parent holds the pooled cells and no leftover children.
        Assert.Equal(view.Items.Count, view.mItemParent!.childCount);
    }

    // loop, data count, position → visible cells along the track
    [Theory]
    [InlineData(false, 10, 0f, "0:0.5 1:0.7 2:0.9")]
    [InlineData(false, 10, 1.25f, "0:0.25 1:0.45 2:0.65 3:0.85")]
    [InlineData(false, 10, 3f, "1:0.1 2:0.3 3:0.5 4:0.7 5:0.9")]
    [InlineData(false, 10, 8.4f, "6:0.02 7:0.22 8:0.42 9:0.62")]
    [InlineData(false, 2, 0.3f, "0:0.44 1:0.64")]
    [InlineData(true, 10, 0f, "8:0.1 9:0.3 0:0.5 1:0.7 2:0.9")]
    [InlineData(true, 10, 9.6f, "8:0.18 9:0.38 0:0.58 1:0.78 2:0.98")]
    [InlineData(true, 3, 0f, "1:0.1 2:0.3 0:0.5 1:0.7 2:0.9")]
    public void Cells_sit_on_the_track_by_their_distance_from_the_position(bool loop, int count, float position, string expected)
    {
        var view = View(count, loop);

        view.UpdatePosition(position);

        // At position 1.25, item 0 lies at 0.5 - 1.25 * 0.2 = 0.25. When looping at 9.6, item 0
        // stands in for item 10 and lies at 0.5 + 0.4 * 0.2 = 0.58. With three looping items the
        // five slots outnumber the data, so items 1 and 2 each appear twice.
        AssertTrack(expected, view);
        Assert.Equal(position, view.CurrentPosition);
    }

    [Fact]
    public void The_scroller_moves_the_cells()
    {
        var view = View(10);

        view.Scroller!.JumpTo(3);

        Assert.Equal(3f, view.CurrentPosition);
        AssertTrack("1:0.1 2:0.3 3:0.5 4:0.7 5:0.9", view);
        // The test sets the count only on the view, so this shows that it reaches the scroller
        // too.
        Assert.Equal(10, view.Scroller.TotalCount);
    }

    // item jumped to → visible cells' data from the back of the draw order to the front
    [Theory]
    [InlineData(0, new[] { 2, 1, 0 })]
    [InlineData(2, new[] { 0, 1, 4, 3, 2 })]
    [InlineData(4, new[] { 2, 3, 6, 5, 4 })]
    public void The_selected_cell_is_drawn_above_the_ones_after_it(int index, int[] drawOrder)
    {
        var view = View(10);

        view.Scroller!.JumpTo(index);

        Assert.Equal(index, view.SelectedIndex);
        var parent = view.mItemParent!;
        // Child order is read as draw order, with the last child in front. For item 2, the cells
        // before it come in rising order (0, 1) and those after it in falling order (4, 3), which
        // leaves 2 on top. Hidden cells are filtered out because they also remain children.
        var order = Enumerable.Range(0, parent.childCount).Select(parent.GetChild)
            .Select(t => t.GetComponent<FancyItem>()!).Where(c => c.IsVisible).Select(c => c.mDataIndex);
        Assert.Equal(drawOrder, order);
        Assert.Equal([index], view.Items.Where(c => c.IsVisible && c.mIsSelected).Select(c => c.mDataIndex));
    }

    [Fact]
    public void A_tap_on_a_cell_scrolls_it_to_the_selected_place_and_selects_it()
    {
        var view = View(10);
        var scroller = view.Scroller!;
        Host.Step();

        Showing(view, 2).OnPointerClick(new PointerEventData(null) { button = PointerEventData.InputButton.Left });
        Host.Step(3);
        Assert.True(scroller.IsAnimating);
        Assert.InRange(view.CurrentPosition, 0.5f, 1.99f); // under way, ahead of an even pace by the ease
        // Selection changes on arrival: the track has already moved at least half an item, yet
        // item 0 is still the selected one.
        Assert.Equal(0, view.SelectedIndex);
        Host.StepSeconds(0.5);

        Assert.Equal(2, view.SelectedIndex);
        Assert.Equal(2f, view.CurrentPosition);
        Assert.True(Showing(view, 2).mIsSelected);
        Assert.False(Showing(view, 1).mIsSelected);
        AssertTrack("0:0.1 1:0.3 2:0.5 3:0.7 4:0.9", view);

        Showing(view, 2).OnSelected(); // already selected: stays put
        Host.Step();
        Assert.False(scroller.IsAnimating);
    }

    [Fact]
    public void A_template_without_a_cell_is_reported_once_and_makes_nothing()
    {
        var template = new GameObject("Plain");
        template.SetActive(false);
        var view = View(5, template: template);
        // Two moves and a frame give the view further chances to make cells, so a repeated error
        // would show up in the exact list below.
        view.UpdatePosition(1f);
        view.UpdatePosition(2f);
        Host.Step();

        Assert.Equal(["item class need Inheritance 'FancyItem' class"], Lines(LogType.Error));
        Assert.Empty(view.Items);
        Assert.Equal(0, view.mItemParent!.childCount);
    }

    [Fact]
    public void A_new_data_count_lays_the_cells_out_again_without_rebinding_unchanged_ones()
    {
        var view = View(10);
        view.UpdatePosition(3f);
        // The logs are emptied after the move to 3, so they hold only what the two count changes
        // cause.
        foreach (var c in Cells(view)) { c.Binds.Clear(); c.SelectionStates.Clear(); }

        // At position 3 the track has room for items 1 to 5, but with four items 4 and 5 fall
        // outside the data and their cells are hidden.
        view.DataCount = 4;
        AssertTrack("1:0.1 2:0.3 3:0.5", view);
        Assert.Equal(4, view.Scroller!.TotalCount);

        view.DataCount = 10;
        AssertTrack("1:0.1 2:0.3 3:0.5 4:0.7 5:0.9", view);
        // The cells hidden in between come back with the same items, so growing the data again
        // needs no bind.
        Assert.All(Cells(view), c => Assert.Empty(c.Binds));
        // Forced: every visible cell had its selection state given again, each time it was shown.
        Assert.All(Cells(view).Where(c => c.mDataIndex <= 3), c => Assert.Equal([false, false], c.SelectionStates));
        // Items 4 and 5 were hidden during the first change and so were told once, while items 1
        // to 3 were told twice.
        Assert.All(Cells(view).Where(c => c.mDataIndex > 3), c => Assert.Equal([false], c.SelectionStates));

        // Moving to 4 pushes item 1 to -0.1, off the track, and brings item 6 in at 0.9.
        view.UpdatePosition(4f);
        Assert.Equal([6], Showing(view, 6).Binds); // a cell handed round gets its new item
    }

    [Fact]
    public void A_cell_shown_again_reapplies_its_last_position()
    {
        var view = View(10);
        var cell = Showing(view, 1);
        cell.SetVisible(false);
        // At position 0 the view places item 1 at 0.7, so 0.3 can only come from this call.
        // Clearing the log afterwards leaves just what SetVisible reapplies.
        cell.UpdatePosition(0.3f);
        cell.Positions.Clear();

        cell.SetVisible(true);

        Assert.Equal([0.3f], cell.Positions);
    }
}
