/*
 * Checks how a RectTransform turns anchors, pivot, anchored position and size delta into a world
 * rectangle, and how those values react to tree changes. The theories set the layout values on a
 * child of a 400 × 300 root and compare the result with hand-worked numbers. The facts change
 * something after the setup, such as the parent's size, the plain position or the parent itself,
 * and check what moves and what stays. Expected rectangles are x, y, width and height, with y
 * growing upwards from the root's lower-left corner.
 */
using System.Numerics;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Engine.Tests.Ui;

public class RectTransformTests : UiTest
{
    // Parent 400 × 300 with its lower-left corner at the world origin.
    [Theory]
    [InlineData("centre", 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 150f, 125f, 100f, 50f)]
    [InlineData("centre, pivot lower-left, moved", 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 10f, -20f, 100f, 50f, 210f, 130f, 100f, 50f)]
    [InlineData("stretch both", 0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 400f, 300f)]
    [InlineData("stretch, smaller by size delta", 0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -20f, 20f, 10f, 360f, 280f)]
    [InlineData("lower-left corner", 0f, 0f, 0f, 0f, 0f, 0f, 5f, 6f, 50f, 60f, 5f, 6f, 50f, 60f)]
    [InlineData("upper-right corner", 1f, 1f, 1f, 1f, 1f, 1f, -5f, -6f, 50f, 60f, 345f, 234f, 50f, 60f)]
    [InlineData("top strip", 0f, 1f, 1f, 1f, 0.5f, 1f, 0f, -10f, -20f, 40f, 10f, 250f, 380f, 40f)]
    [InlineData("right column, pivot centre", 1f, 0f, 1f, 1f, 0.5f, 0.5f, -30f, 0f, 40f, -100f, 350f, 50f, 40f, 200f)]
    public void Anchors_pivot_and_position_place_the_rectangle(string _, float minX, float minY, float maxX, float maxY,
        float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY, float x, float y, float w, float h)
    {
        // For "top strip" the anchors span the width at the top edge, so the width is 400 - 20 =
        // 380. The pivot is on the top edge and 10 below the anchor, at 290, so a height of 40
        // puts the bottom at 250.
        var parent = MakeRoot(400, 300);
        var child = MakeRect("Child", parent);
        child.anchorMin = new Vector2(minX, minY);
        child.anchorMax = new Vector2(maxX, maxY);
        child.pivot = new Vector2(pivotX, pivotY);
        child.anchoredPosition = new Vector2(posX, posY);
        child.sizeDelta = new Vector2(sizeX, sizeY);

        AssertRect(new Rect(x, y, w, h), WorldRect(child));
        Assert.Equal(new Vector2(w, h), child.rect.size);
    }

    /// <summary>
    /// Offsets are distances from the anchor points to the corners, so the size follows from them.
    /// In the second case both anchors are at the lower-left, so (10, 20) and (110, 70) are the
    /// corners themselves and the size is 100 × 50.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 10f, 20f, -30f, -40f, 10f, 20f, 360f, 240f)]
    [InlineData(0f, 0f, 0f, 0f, 10f, 20f, 110f, 70f, 10f, 20f, 100f, 50f)]
    [InlineData(0.5f, 0f, 0.5f, 1f, -50f, 0f, 50f, 0f, 150f, 0f, 100f, 300f)]
    public void Offsets_set_the_corners_from_the_anchors_and_read_back(float minX, float minY, float maxX, float maxY,
        float offMinX, float offMinY, float offMaxX, float offMaxY, float x, float y, float w, float h)
    {
        var parent = MakeRoot(400, 300);
        var child = MakeRect("Child", parent);
        child.anchorMin = new Vector2(minX, minY);
        child.anchorMax = new Vector2(maxX, maxY);
        child.offsetMin = new Vector2(offMinX, offMinY);
        // Setting the upper corner must leave the lower one where it was, which is why both
        // offsets are read back below.
        child.offsetMax = new Vector2(offMaxX, offMaxY);

        AssertRect(new Rect(x, y, w, h), WorldRect(child));
        Assert.Equal(new Vector2(offMinX, offMinY), child.offsetMin);
        Assert.Equal(new Vector2(offMaxX, offMaxY), child.offsetMax);
    }

    [Fact]
    public void Resizing_a_parent_moves_and_stretches_the_descendants()
    {
        var parent = MakeRoot(400, 300);
        var panel = MakeRect("Panel", parent);
        panel.anchorMin = Vector2.Zero;
        panel.anchorMax = Vector2.One;
        panel.sizeDelta = Vector2.Zero;
        var corner = MakeRect("Corner", panel, new Vector2(20, 20));
        // With anchors and pivot all at the upper-right, the square hangs inside the panel's
        // corner: 800 - 20 = 780 and 600 - 20 = 580.
        corner.anchorMin = corner.anchorMax = corner.pivot = Vector2.One;

        // Only the root is resized, so the new size has to pass through the panel to reach the
        // corner.
        parent.sizeDelta = new Vector2(800, 600);

        AssertRect(new Rect(0, 0, 800, 600), WorldRect(panel));
        AssertRect(new Rect(780, 580, 20, 20), WorldRect(corner));
    }

    [Fact]
    public void A_move_through_the_plain_transform_shows_in_the_anchored_position()
    {
        var parent = MakeRoot(400, 300);
        var child = MakeRect("Child", parent, new Vector2(10, 10));
        child.anchoredPosition = new Vector2(5, 5);

        // The world move of (30, -10) has to show up as the same change in the anchored position,
        // from (5, 5) to (35, -5).
        child.position += new Vector3(30, -10, 0);

        Assert.Equal(new Vector2(35, -5), child.anchoredPosition);
        parent.sizeDelta = new Vector2(200, 100);
        // The centre anchor moved with the parent; the offset from it stayed.
        AssertRect(new Rect(100 + 35 - 5, 50 - 5 - 5, 10, 10), WorldRect(child));
    }

    [Fact]
    public void Adding_a_rect_transform_replaces_the_plain_one_in_the_tree()
    {
        var parent = MakeRoot(400, 300);
        var go = new GameObject("Plain");
        go.transform.SetParent(parent, false);
        var kid = new GameObject("Kid");
        // The kid is attached before the swap, so the swap has to hand existing children over to
        // the new transform.
        kid.transform.SetParent(go.transform, false);

        var rt = go.AddComponent<RectTransform>();

        Assert.Same(rt, go.transform);
        Assert.Same(parent, rt.parent);
        Assert.Same(rt, kid.transform.parent);
        Assert.Equal(0, rt.GetSiblingIndex());
    }

    [Fact]
    public void Reparenting_without_keeping_the_world_pose_keeps_the_anchored_position()
    {
        var a = MakeRoot(400, 300);
        var b = MakeRect("B", a, new Vector2(100, 100));
        b.anchorMin = b.anchorMax = Vector2.Zero;
        b.pivot = Vector2.Zero;
        b.anchoredPosition = new Vector2(50, 50);
        var child = MakeRect("Child", a, new Vector2(10, 10));
        child.anchoredPosition = new Vector2(7, 8);

        // Passing false keeps the local layout values, so the child jumps in the world: it now
        // hangs from B's centre at (100, 100).
        child.SetParent(b, false);

        Assert.Equal(new Vector2(7, 8), child.anchoredPosition);
        AssertRect(new Rect(50 + 50 + 7 - 5, 50 + 50 + 8 - 5, 10, 10), WorldRect(child));
    }
}
