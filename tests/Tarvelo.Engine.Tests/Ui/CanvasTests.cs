/*
 * Covers canvas scaling, group alpha and the hand-over of a canvas to a camera. The tests build a
 * small tree, run Host.Step to lay it out, then compare world rectangles, which for a screen
 * canvas are in pixels, or the quads of a draw list. The last one instead calls PlaceCameraCanvas
 * directly with a camera matrix and needs no Step.
 */
using System.Numerics;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Engine.Tests.Ui;

public class CanvasTests : UiTest
{
    /// <summary>
    /// With weight 0 the width ratio decides, with 1 the height ratio: 2160 / 1080 = 2 in the third
    /// row. The fourth mixes ratios 0.25 and 4 at weight 0.5 into 1, a geometric mean, where a
    /// plain average would give 2.125. With ratios 0.5 and 2, Expand takes the smaller and Shrink
    /// the larger.
    /// </summary>
    [Theory]
    [InlineData(CanvasScaler.ScaleMode.ConstantPixelSize, 0f, 0f, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, 540, 1080, 1f)]
    [InlineData(CanvasScaler.ScaleMode.ScaleWithScreenSize, 1080f, 2160f, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, 540, 1080, 0.5f)]
    [InlineData(CanvasScaler.ScaleMode.ScaleWithScreenSize, 1080f, 1080f, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 1f, 540, 2160, 2f)]
    [InlineData(CanvasScaler.ScaleMode.ScaleWithScreenSize, 1000f, 1000f, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0.5f, 250, 4000, 1f)]
    [InlineData(CanvasScaler.ScaleMode.ScaleWithScreenSize, 1000f, 1000f, CanvasScaler.ScreenMatchMode.Expand, 0f, 500, 2000, 0.5f)]
    [InlineData(CanvasScaler.ScaleMode.ScaleWithScreenSize, 1000f, 1000f, CanvasScaler.ScreenMatchMode.Shrink, 0f, 500, 2000, 2f)]
    public void Scaler_sets_the_scale_and_the_canvas_covers_the_screen(CanvasScaler.ScaleMode mode, float refW, float refH,
        CanvasScaler.ScreenMatchMode match, float weight, int screenW, int screenH, float expected)
    {
        Host.Screen.SetSize(screenW, screenH);
        var canvas = MakeCanvas();
        var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = mode;
        scaler.referenceResolution = new Vector2(refW, refH);
        scaler.screenMatchMode = match;
        scaler.matchWidthOrHeight = weight;
        var full = MakeRect("Full", canvas.rectTransform);
        full.anchorMin = Vector2.Zero;
        full.anchorMax = Vector2.One;
        full.sizeDelta = Vector2.Zero;

        Host.Step();

        Assert.Equal(expected, canvas.scaleFactor, 4);
        // The canvas measures in its own units, pixels divided by the scale: 540 / 0.5 = 1080 in
        // the second row. The child's world rectangle below is back in pixels.
        Assert.Equal(new Vector2(screenW / expected, screenH / expected), canvas.rectTransform.rect.size);
        AssertRect(new Rect(0, 0, screenW, screenH), WorldRect(full));
    }

    [Fact]
    public void Screen_canvas_units_follow_a_resize_and_the_scale()
    {
        var canvas = MakeCanvas();
        canvas.gameObject.AddComponent<CanvasScaler>().scaleFactor = 2;
        var corner = MakeRect("Corner", canvas.rectTransform, new Vector2(10, 10));
        // Anchored and pivoted at the top right, the 10-unit box keeps to that corner; at scale 2
        // it covers 20 pixels.
        corner.anchorMin = corner.anchorMax = corner.pivot = Vector2.One;
        Host.Step();
        AssertRect(new Rect(540 - 20, 1080 - 20, 20, 20), WorldRect(corner));

        Host.Screen.SetSize(1080, 540);
        Host.Step();

        AssertRect(new Rect(1080 - 20, 540 - 20, 20, 20), WorldRect(corner));
    }

    [Fact]
    public void Canvas_groups_multiply_alpha_down_the_tree_unless_told_to_ignore_parents()
    {
        var canvas = MakeCanvas();
        canvas.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var a = Place<Box>("A", canvas.transform, 0, 0, 10, 10);
        a.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var b = Place<Box>("B", canvas.transform, 20, 0, 10, 10);
        var own = b.gameObject.AddComponent<CanvasGroup>();
        own.alpha = 0.8f;
        own.ignoreParentGroups = true;
        Host.Step();

        var quads = Host.Context.Ui.BuildOverlayDrawList().quads.ToArray();

        // Box A gets 0.5 x 0.5 x 255 = 63.75, rounded to 64; B ignores the canvas's group and gets
        // 0.8 x 255 = 204.
        Assert.Equal([64, 204], quads.Select(q => (int)q.color.a));
    }

    [Fact]
    public void Camera_bound_canvas_waits_for_its_camera_and_is_found_by_it()
    {
        var canvas = MakeCanvas();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        Place<Box>("Box", canvas.transform, 0, 0, 10, 10);
        Host.Step();
        Assert.Equal(1, Host.Context.Ui.BuildOverlayDrawList().count); // no camera yet: drawn as an overlay

        var camera = new GameObject("Camera").AddComponent<CanvasGroup>(); // any component stands in for a camera
        canvas.worldCamera = camera;
        Host.Step();

        // With a camera set the canvas leaves the overlay list, so its quads are asked for by
        // canvas below.
        Assert.Equal(0, Host.Context.Ui.BuildOverlayDrawList().count);
        Assert.Equal([canvas], Host.Context.Ui.CanvasesForCamera(camera));
        var list = new UiDrawList();
        Host.Context.Ui.BuildDrawList(canvas, list);
        Assert.Equal(1, list.count);
    }

    [Fact]
    public void A_camera_places_its_canvas_to_fill_the_view_at_the_plane_distance()
    {
        var canvas = MakeCanvas();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = new GameObject("Camera").AddComponent<CanvasGroup>();
        canvas.planeDistance = 100;
        var full = MakeRect("Full", canvas.rectTransform);
        full.anchorMin = Vector2.Zero;
        full.anchorMax = Vector2.One;
        full.sizeDelta = Vector2.Zero;
        full.gameObject.AddComponent<Box>();
        var camera = Matrix4x4.CreateTranslation(1, 2, 3);

        Host.Context.Ui.PlaceCameraCanvas(canvas, camera, 60f, false, 0f, 400, 300);

        // Half of the 60 degree field of view is pi / 6, so the height at distance 100 is about
        // 115.5; the 400x300 view makes the width 4 / 3 of that, about 154.
        var viewHeight = 2 * 100 * MathF.Tan(MathF.PI / 6);
        var corners = new Vector3[4];
        full.GetWorldCorners(corners);
        // Corner 0 is bottom left and corner 2 top right, each half the view away from the camera
        // at 1, 2; z is 3 + 100.
        Assert.Equal(1 - viewHeight * 4 / 3 / 2, corners[0].X, 3);
        Assert.Equal(2 + viewHeight / 2, corners[2].Y, 3);
        Assert.Equal(103f, corners[1].Z, 3);
        var list = new UiDrawList();
        Host.Context.Ui.BuildDrawList(canvas, list);
        Assert.Equal(103f, list[0].z2, 3);
    }
}
