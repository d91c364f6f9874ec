/*
 * Checks the sizes and positions that layout groups, the grid, the content size fitter and the
 * aspect ratio fitter give to their children. A test builds rectangles under a root of known size,
 * runs the layout either at once through LayoutRebuilder or by stepping the host, and compares
 * world rectangles. Offsets from the top are turned round where needed, because world y grows
 * upwards while rows are laid out downwards.
 */
using System.Numerics;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;
using Tarvelo.Engine.Ui.Layout;

namespace Tarvelo.Engine.Tests.Ui;

public class LayoutGroupTests : UiTest
{
    /// <summary>
    /// The 10 × 10 start size is a value that the group must overwrite; the heights that count are
    /// those on the LayoutElement.
    /// </summary>
    private static RectTransform Row(RectTransform parent, string name, float min, float preferred, float flexible)
    {
        var rt = MakeRect(name, parent, new Vector2(10, 10));
        var le = rt.gameObject.AddComponent<LayoutElement>();
        le.minHeight = min;
        le.preferredHeight = preferred;
        le.flexibleHeight = flexible;
        return rt;
    }

    // Column of three rows (min 50, preferred 100), padding 5 top and bottom, spacing 10: minimum 180, preferred 330.
    [Theory]
    [InlineData("squeezed between min and preferred", 300f, 0f, new[] { 90f, 90f, 90f }, new[] { 5f, 105f, 205f })]
    [InlineData("below the minimum keeps the minimum", 100f, 0f, new[] { 50f, 50f, 50f }, new[] { 5f, 65f, 125f })]
    [InlineData("room to spare, nothing flexible", 400f, 0f, new[] { 100f, 100f, 100f }, new[] { 5f, 115f, 225f })]
    [InlineData("room to spare goes to the flexible row", 400f, 1f, new[] { 100f, 170f, 100f }, new[] { 5f, 115f, 295f })]
    public void Vertical_group_shares_height_by_min_preferred_and_flexible(string _, float height, float middleFlexible,
        float[] heights, float[] tops)
    {
        var root = MakeRoot(200, height);
        var group = root.gameObject.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectOffset(0, 0, 5, 5);
        group.spacing = 10;
        // Turned off so that flexibleHeight alone decides who gets spare height; the case with
        // nothing flexible expects 100 high rows and an empty rest.
        group.childForceExpandHeight = false;
        var rows = new[] { Row(root, "A", 50, 100, 0), Row(root, "B", 50, 100, middleFlexible), Row(root, "C", 50, 100, 0) };

        LayoutRebuilder.ForceRebuildLayoutImmediate(root);

        for (var i = 0; i < rows.Length; i++)
        {
            var r = WorldRect(rows[i]);
            Assert.True(Close(heights[i], r.height), $"row {i}: height {r.height}, expected {heights[i]}");
            // yMax is the row's top edge measured from the bottom, so it equals the root's height
            // minus the expected offset from the top.
            Assert.True(Close(height - tops[i], r.yMax), $"row {i}: top at {height - r.yMax}, expected {tops[i]}");
            Assert.True(Close(200, r.width), $"row {i}: width {r.width} should fill the column");
        }
        // Minimum and preferred size come from the rows, padding and spacing, and stay the same
        // whatever height the root has and however flexible the middle row is.
        Assert.Equal(180f, group.minHeight);
        Assert.Equal(330f, group.preferredHeight);
    }

    /// <summary>
    /// A and B must touch, at 0 to 40 and 40 to 100, as if the two between them were absent. If the
    /// hidden one counted, its width of 1000 would upset the sharing of the 300 available.
    /// </summary>
    [Fact]
    public void Inactive_and_ignored_children_take_no_space()
    {
        var root = MakeRoot(300, 50);
        var group = root.gameObject.AddComponent<HorizontalLayoutGroup>();
        group.childForceExpandWidth = false;
        var a = MakeRect("A", root);
        a.gameObject.AddComponent<LayoutElement>().preferredWidth = 40;
        var hidden = MakeRect("Hidden", root);
        hidden.gameObject.AddComponent<LayoutElement>().preferredWidth = 1000;
        hidden.gameObject.SetActive(false);
        var ignored = MakeRect("Ignored", root, new Vector2(5, 5));
        ignored.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        var b = MakeRect("B", root);
        b.gameObject.AddComponent<LayoutElement>().preferredWidth = 60;

        LayoutRebuilder.ForceRebuildLayoutImmediate(root);

        AssertRect(new Rect(0, 0, 40, 50), WorldRect(a));
        AssertRect(new Rect(40, 0, 60, 50), WorldRect(b));
        // The ignored child keeps its own 5 × 5 size and stays centred in the root: 150 − 2.5 and
        // 25 − 2.5.
        AssertRect(new Rect(147.5f, 22.5f, 5, 5), WorldRect(ignored));
    }

    [Theory]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, new[] { 0f, 60f, 120f, 0f, 60f }, new[] { 0f, 0f, 0f, 50f, 50f })]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Vertical, new[] { 0f, 0f, 60f, 60f, 120f }, new[] { 0f, 50f, 0f, 50f, 0f })]
    [InlineData(GridLayoutGroup.Corner.LowerRight, GridLayoutGroup.Axis.Horizontal, new[] { 120f, 60f, 0f, 120f, 60f }, new[] { 50f, 50f, 50f, 0f, 0f })]
    public void Grid_fills_cells_from_the_start_corner(GridLayoutGroup.Corner corner, GridLayoutGroup.Axis axis, float[] lefts, float[] tops)
    {
        // The root holds the grid exactly: 3 × 50 + 2 × 10 = 170 wide and 2 × 40 + 10 = 90 high.
        // Five cells leave one place free, which shows where filling ends.
        var root = MakeRoot(170, 90);
        var grid = root.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(50, 40);
        grid.spacing = new Vector2(10, 10);
        // The limit goes on the axis being filled: three columns when going along rows, two rows
        // when going down columns.
        grid.constraint = axis == GridLayoutGroup.Axis.Horizontal ? GridLayoutGroup.Constraint.FixedColumnCount : GridLayoutGroup.Constraint.FixedRowCount;
        grid.constraintCount = axis == GridLayoutGroup.Axis.Horizontal ? 3 : 2;
        grid.startCorner = corner;
        grid.startAxis = axis;
        var cells = Enumerable.Range(0, 5).Select(i => MakeRect("Cell" + i, root)).ToArray();

        LayoutRebuilder.ForceRebuildLayoutImmediate(root);

        // Subtracting the offset from the top and the cell height gives the bottom edge. The first
        // cell from LowerRight has offset 50, so its y is 90 − 50 − 40 = 0.
        for (var i = 0; i < cells.Length; i++)
            AssertRect(new Rect(lefts[i], 90 - tops[i] - 40, 50, 40), WorldRect(cells[i]));
    }

    [Fact]
    public void Content_size_fitter_grows_a_list_to_its_rows_and_the_next_frame_does_it_by_itself()
    {
        var root = MakeRoot(300, 500);
        var content = MakeRect("Content", root);
        // Stretched across the top edge with the pivot at the top, the content takes the root's
        // width and grows downwards, so the first row stays in place as the list gets longer.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = Vector2.One;
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.Zero;
        var group = content.gameObject.AddComponent<VerticalLayoutGroup>();
        group.spacing = 2;
        group.childForceExpandHeight = false;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (var i = 0; i < 100; i++) Row(content, "Row" + i, 10, 30, 0);

        // No rebuild is forced here; the ordinary frame has to notice the new rows, both now and
        // after one more is added.
        Host.Step();

        // A hundred rows of preferred height 30 with 99 gaps of 2 make 3198, far more than the
        // root's 500.
        Assert.Equal(100 * 30 + 99 * 2, content.rect.height, 3);
        AssertRect(new Rect(0, 500 - 30, 300, 30), WorldRect((RectTransform)content.GetChild(0)));
        // Each row starts 32 below the one before it, so the last has its top 3168 down and its
        // bottom at y −2698, outside the root.
        AssertRect(new Rect(0, 500 - 99 * 32 - 30, 300, 30), WorldRect((RectTransform)content.GetChild(99)));

        Row(content, "Row100", 10, 30, 0);
        Host.Step();
        Assert.Equal(101 * 30 + 100 * 2, content.rect.height, 3);
    }

    [Fact]
    public void Preferred_sizes_of_nested_groups_add_up()
    {
        var root = MakeRoot(500, 500);
        var column = MakeRect("Column", root);
        var v = column.gameObject.AddComponent<VerticalLayoutGroup>();
        v.padding = new RectOffset(3, 3, 0, 0);
        v.spacing = 4;
        for (var r = 0; r < 2; r++)
        {
            var row = MakeRect("Row" + r, column);
            var h = row.gameObject.AddComponent<HorizontalLayoutGroup>();
            h.spacing = 1;
            for (var c = 0; c < 3; c++)
            {
                var cell = MakeRect($"Cell{r}{c}", row);
                var le = cell.gameObject.AddComponent<LayoutElement>();
                // The second row is wider, 30 a cell against 20, so the column has to take the
                // larger row and not the first or the sum.
                le.preferredWidth = 20 + r * 10;
                le.preferredHeight = 15;
            }
        }

        LayoutRebuilder.ForceRebuildLayoutImmediate(root);

        // The wide row needs 3 × 30 plus two gaps of 1, and the column adds 3 on either side,
        // giving 98. Heights add up down the column instead: two rows of 15 and a gap of 4 make
        // 34.
        Assert.Equal(3 + 3 * 30 + 2 + 3, v.preferredWidth);
        Assert.Equal(15 + 4 + 15, v.preferredHeight);
    }

    /// <summary>
    /// The two controlling modes keep one side of the 100 × 80 start size and derive the other. In
    /// the 400 × 300 parent, a 2:1 shape fits inside at 400 × 200 and covers it at 600 × 300.
    /// </summary>
    [Theory]
    [InlineData(AspectRatioFitter.AspectMode.WidthControlsHeight, 100f, 50f)]
    [InlineData(AspectRatioFitter.AspectMode.HeightControlsWidth, 160f, 80f)]
    [InlineData(AspectRatioFitter.AspectMode.FitInParent, 400f, 200f)]
    [InlineData(AspectRatioFitter.AspectMode.EnvelopeParent, 600f, 300f)]
    public void Aspect_ratio_fitter_keeps_two_to_one(AspectRatioFitter.AspectMode mode, float width, float height)
    {
        var root = MakeRoot(400, 300);
        var cover = MakeRect("Cover", root, new Vector2(100, 80));
        var fitter = cover.gameObject.AddComponent<AspectRatioFitter>();
        fitter.aspectRatio = 2f;
        fitter.aspectMode = mode;

        LayoutRebuilder.ForceRebuildLayoutImmediate(root);

        Assert.Equal(new Vector2(width, height), cover.rect.size);
        // The parent modes also place the rectangle, so its centre has to match the parent's.
        if (mode is AspectRatioFitter.AspectMode.FitInParent or AspectRatioFitter.AspectMode.EnvelopeParent)
            Assert.Equal(new Vector2(200, 150), WorldRect(cover).center);
    }
}
