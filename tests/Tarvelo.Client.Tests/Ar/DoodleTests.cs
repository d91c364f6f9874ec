/*
 * Runs a doodle surface in a test scene under simulated mouse and touch input and checks what
 * reaches its mask, its materials and its second camera or video. Started builds the scene, lets a
 * case alter it through setUp, then starts it and steps two frames; Rub or a touch sequence
 * follows. Paints are counted as the growth of the mask's version, so a case compares numbers and
 * reads no pixels. Turning the camera by 180 degrees is the way these cases put the surface out of
 * view. Host, Screen and the log lines come from the test base and are shared by the helpers.
 */
using System.Numerics;
using Tarvelo.Client.Ar;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Physics;
using Tarvelo.Engine.Rendering;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Client.Tests.Ar;

/// <summary>When a doodle surface paints its mask, what it makes at start, and what it gives back.</summary>
public sealed class DoodleTests : ClientTest
{
    private static readonly Shader Paint = new("Test/Paint", "", "");

    private static Vector2 Centre => new(Screen.width / 2f, Screen.height / 2f);

    /// <summary>
    /// The order matters: setUp runs before scene.Start, so a case can still take parts away or add
    /// them, and the logs are cleared between the two. What building the scene logged is dropped,
    /// while what Start and the first two frames log stays for the assertions.
    /// </summary>
    private DoodleScene Started(DoodlePortal.ShowType type = DoodlePortal.ShowType.Image, Action<DoodleScene>? setUp = null)
    {
        var scene = new DoodleScene(Paint, type);
        setUp?.Invoke(scene);
        Host.ClearLogs();
        scene.Start();
        Host.Step(2);
        return scene;
    }

    /// <summary>Holds the left button at a point for some frames and lets go; returns how often the mask was painted.</summary>
    private int Rub(DoodleScene scene, Vector2 at, int frames = 3)
    {
        // A surface that did not start has no mask; it counts as version 0 before and after, so
        // rubbing it returns 0 instead of failing.
        var before = scene.doodle.drawMaskedRT?.version ?? 0;
        Host.Input.SetMousePosition(at);
        Host.Input.MouseButtonDown(0);
        // The button stays down for this many frames and is released before the last step. With
        // the default of 3 a surface that paints returns exactly 3, one for each held frame and
        // none for the release frame.
        Host.Step(frames);
        Host.Input.MouseButtonUp(0);
        Host.Step();
        return (scene.doodle.drawMaskedRT?.version ?? 0) - before;
    }

    /// <summary>
    /// The rows "held on the surface" and "not held" have no case in the switch and use the scene
    /// unchanged; they differ in the input alone. The other rows change one thing each, so a wrong
    /// count points at one condition.
    /// </summary>
    [Theory]
    [InlineData("held on the surface", 3)]
    [InlineData("not held", 0)]
    [InlineData("turned away", 0)]
    [InlineData("collider not tagged", 0)]
    [InlineData("another surface in front", 0)]
    [InlineData("beside the surface", 0)]
    [InlineData("through a trigger volume in front", 3)]
    [InlineData("behind a solid collider in front", 0)]
    public void The_mask_is_painted_only_in_view_while_held_on_its_own_doodle_collider(string how, int paints)
    {
        var scene = Started();
        var at = Centre;
        switch (how)
        {
            case "turned away":
                scene.camera.transform.eulerAngles = new Vector3(0, 180, 0);
                break;
            case "collider not tagged":
                scene.surface.tag = "Untagged";
                break;
            case "another surface in front":
                // This quad carries the doodle tag as well, so the tag alone would let the ray
                // through to painting. The expected 0 shows that the collider hit has to be the
                // surface's own.
                var other = Primitives.Create(PrimitiveType.Quad, "Other");
                other.tag = DoodlePortal.DoodleTag;
                other.transform.position = new Vector3(0, 0, 1.5f);
                break;
            case "beside the surface":
                // A point five pixels from the screen corner, where the ray misses the surface.
                at = new Vector2(5, 5);
                break;
            case "through a trigger volume in front":
            case "behind a solid collider in front":
                var volume = new GameObject("Volume").AddComponent<BoxCollider>();
                volume.transform.position = new Vector3(0, 0, 1.5f);
                volume.size = new Vector3(2, 2, 0.5f);
                // Both rows put the same box in the ray's way and differ in this flag alone: as a
                // trigger it is passed and 3 paints follow, as a solid collider it takes the hit
                // and 0 follow.
                volume.isTrigger = how.StartsWith("through", StringComparison.Ordinal);
                break;
        }
        // One frame passes with the altered scene before any input, so the count starts from a
        // surface that has already reacted to the change.
        Host.Step();
        var painted = how == "not held" ? MoveWithoutButton(scene) : Rub(scene, at);
        Assert.Equal(paints, painted);
        if (paints > 0)
        {
            // X and Y hold the texture coordinate of the hit. The screen centre meets the middle
            // of the surface, so both are 0.5 to two decimals, and the two spare components stay
            // zero.
            var coordinate = scene.doodle.drawMaskedMat!.GetVector(DoodlePortal.CoordinateProperty);
            Assert.Equal(0.5f, coordinate.X, 2);
            Assert.Equal(0.5f, coordinate.Y, 2);
            Assert.Equal(Vector2.Zero, new Vector2(coordinate.Z, coordinate.W));
            Assert.Equal(2.6f, scene.doodle.drawMaskedMat.GetFloat(DoodlePortal.BrushSizeProperty));
            Assert.Equal(8f, scene.doodle.drawMaskedMat.GetFloat(DoodlePortal.StrengthProperty));
        }
        // Being out of view hides the surface. In the other rows that paint nothing the renderer
        // has to stay on, so a refused rub must not make the picture disappear.
        Assert.Equal(how != "turned away", scene.surface.GetComponent<MeshRenderer>()!.enabled);
    }

    /// <summary>
    /// Moves the pointer to the same point and waits the same three frames as Rub, without a press,
    /// so that a difference in the count can come from the missing button alone.
    /// </summary>
    private int MoveWithoutButton(DoodleScene scene)
    {
        var before = scene.doodle.drawMaskedRT!.version;
        Host.Input.SetMousePosition(Centre);
        Host.Step(3);
        return scene.doodle.drawMaskedRT.version - before;
    }

    [Fact]
    public void A_held_first_finger_paints_and_the_hit_texture_coordinate_follows_it()
    {
        var scene = Started();
        // An eighth of the screen width right of the centre moves the hit clearly to the right on
        // the surface, while the height stays in the middle. That is why u has to exceed 0.55 and
        // v has to stay at 0.5.
        var right = Centre + new Vector2(Screen.width / 8f, 0);
        Host.Input.TouchBegin(0, right);
        Host.Step(2);
        Host.Input.TouchEnd(0);
        Host.Step(2);
        // The material keeps the values of the last dab, so they can be read after the finger has
        // been lifted.
        var coordinate = scene.doodle.drawMaskedMat!.GetVector(DoodlePortal.CoordinateProperty);
        Assert.True(coordinate.X > 0.55f, $"u {coordinate.X}");
        Assert.Equal(0.5f, coordinate.Y, 2);
        // Taken after the release has been stepped; three more frames must leave it unchanged,
        // which shows that painting ends with the touch.
        var version = scene.doodle.drawMaskedRT!.version;
        Host.Step(3);
        Assert.Equal(version, scene.doodle.drawMaskedRT.version);
    }

    [Fact]
    public void Over_the_ui_one_line_is_logged_per_press_and_nothing_is_painted()
    {
        var scene = Started();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var strip = new GameObject("Strip");
        var rt = strip.AddComponent<RectTransform>();
        rt.SetParent(canvas.transform, false);
        // Anchors and pivot in the middle put the 80 by 80 strip on the screen centre, right
        // between the pointer and the surface.
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(80, 80);
        strip.AddComponent<Image>();
        // The new canvas, raycaster and event system get one frame before the first press, and the
        // logs are cleared after it.
        Host.Step();
        Host.ClearLogs();

        Assert.Equal(0, Rub(scene, Centre, frames: 5));
        Assert.Equal(0, Rub(scene, Centre, frames: 5));
        // Two presses of five held frames each give two lines. Ten would mean logging per frame,
        // one would mean that the release does not arm the message again.
        Assert.Equal([DoodlePortal.OverUiText, DoodlePortal.OverUiText], Lines(LogType.Log).Where(l => l == DoodlePortal.OverUiText));
    }

    [Fact]
    public void A_doodle_collider_without_texture_coordinates_paints_nothing_and_warns_once()
    {
        var scene = Started(setUp: s =>
        {
            // The mesh collider has to be gone at once, before the box is added and Start runs;
            // otherwise the ray could still hit the mesh, which does supply texture coordinates.
            Object.DestroyImmediate(s.surface.GetComponent<MeshCollider>());
            s.surface.AddComponent<BoxCollider>().size = new Vector3(1, 1, 0.01f);
        });
        Assert.Equal(0, Rub(scene, Centre));
        Assert.Equal(0, Rub(scene, Centre));
        // Two rubs give six held frames on the box, yet a single warning is allowed: it is given
        // once for the surface and not once per press.
        Assert.Single(Lines(LogType.Warning), l => l.StartsWith(DoodlePortal.NoTextureCoordText, StringComparison.Ordinal));
    }

    [Fact]
    public void Start_makes_the_mask_and_painting_material_and_hands_the_mask_to_the_surface()
    {
        var scene = Started();
        var mask = scene.doodle.drawMaskedRT!;
        Assert.Equal((1024, 1024, 0), (mask.width, mask.height, mask.depth));
        Assert.Same(mask, scene.liveMaterial.GetTexture(DoodlePortal.MaskProperty));
        // The surface shows a material of its own, so the mask is set there and the material it
        // was built with is not the one in use.
        Assert.NotSame(scene.surfaceMaterial, scene.liveMaterial);
        Assert.Same(Paint, scene.doodle.drawMaskedMat!.shader);
        Assert.Equal(DoodlePortal.PixelCalculateState.CalculateFinish, scene.doodle.calculateState);
        // The pixel total is the mask's width times its height: 1024 * 1024 = 1048576.
        Assert.Equal(1048576, scene.doodle.mTotalPixel);
        Assert.Empty(Lines(LogType.Error));
    }

    /// <summary>
    /// Each row leaves out what its type needs: the camera row never calls AddSecondCamera, the
    /// video row never calls AddVideo, and the image row has its paint shader removed in setUp
    /// before Start looks for it.
    /// </summary>
    [Theory]
    [InlineData(DoodlePortal.ShowType.Camera, DoodlePortal.NoCameraText)]
    [InlineData(DoodlePortal.ShowType.Video, DoodlePortal.NoVideoText)]
    [InlineData(DoodlePortal.ShowType.Image, DoodlePortal.NoShaderText)]
    public void A_surface_lacking_its_part_logs_why_and_stays_inert(DoodlePortal.ShowType type, string error)
    {
        var scene = Started(type, s =>
        {
            if (error == DoodlePortal.NoShaderText) s.doodle.mDrawMaskedShader = null;
        });
        Assert.Equal([error], Lines(LogType.Error));
        Assert.False(scene.doodle.isReady);
        Assert.Null(scene.doodle.drawMaskedRT);
        Assert.Null(scene.liveMaterial.GetTexture(DoodlePortal.MaskProperty));
        Assert.Equal(0, Rub(scene, Centre));
        // A surface that is not ready does not follow the view either: with the camera turned away
        // its renderer stays on, whereas a ready one is hidden.
        scene.camera.transform.eulerAngles = new Vector3(0, 180, 0);
        Host.Step(2);
        Assert.True(scene.surface.GetComponent<MeshRenderer>()!.enabled);
    }

    /// <summary>
    /// Both sides have to lie in 1 to 4096, and 4096 by 1 touches both limits. One side out of
    /// range discards the pair: 0 by 512 becomes 1024 by 1024 with a warning, and the valid 512 is
    /// not kept.
    /// </summary>
    [Theory]
    [InlineData(512, 256, 512, 256, false)]
    [InlineData(4096, 1, 4096, 1, false)]
    [InlineData(0, 512, 1024, 1024, true)]
    [InlineData(512, 4097, 1024, 1024, true)]
    [InlineData(-5, -5, 1024, 1024, true)]
    public void The_second_camera_draws_into_an_image_of_the_asked_size_within_one_to_4096(float w, float h, int width, int height, bool warns)
    {
        // Assigned inside setUp, because the camera has to exist before Start gives it the image
        // to draw into.
        Camera? second = null;
        var scene = Started(DoodlePortal.ShowType.Camera, s =>
        {
            second = s.AddSecondCamera();
            s.doodle.mRenderTextureSize = new Vector2(w, h);
        });
        var image = scene.doodle.cameraRT!;
        Assert.Equal((width, height), (image.width, image.height));
        Assert.Same(image, second!.targetTexture);
        Assert.Same(image, scene.liveMaterial.GetTexture(Material.MainTexture));
        Assert.Equal(warns, Lines(LogType.Warning).Any(l => l.StartsWith(DoodlePortal.SizeWarningText, StringComparison.Ordinal)));
    }

    [Fact]
    public void The_second_camera_runs_only_while_the_surface_is_in_view_and_stands_where_the_main_camera_is()
    {
        Camera? second = null;
        var scene = Started(DoodlePortal.ShowType.Camera, s => second = s.AddSecondCamera());
        // A small shift that keeps the surface in view, so the second camera must both stay on and
        // take over the new position in the next frame.
        scene.camera.transform.position = new Vector3(0.5f, 0.2f, 0);
        Host.Step();
        Assert.True(second!.enabled);
        Assert.Equal(new Vector3(0.5f, 0.2f, 0), second.transform.position);

        scene.camera.transform.eulerAngles = new Vector3(0, 180, 0);
        Host.Step();
        Assert.False(second.enabled);
        Assert.False(scene.surface.GetComponent<MeshRenderer>()!.enabled);
        // Turning back has to restore the second camera as well as the renderer, so being hidden
        // must not stop the surface from checking the view.
        scene.camera.transform.eulerAngles = Vector3.Zero;
        Host.Step();
        Assert.True(second.enabled);
        Assert.True(scene.surface.GetComponent<MeshRenderer>()!.enabled);
    }

    [Fact]
    public void The_video_loops_and_plays_only_while_the_surface_is_in_view()
    {
        Engine.Media.VideoPlayer? player = null;
        var scene = Started(DoodlePortal.ShowType.Video, s => player = s.AddVideo());
        // With playOnAwake off, the playing seen below must come from the surface and not from the
        // player starting by itself.
        Assert.False(player!.playOnAwake);
        Assert.True(player.isLooping);
        Assert.True(player.isPlaying);

        scene.camera.transform.eulerAngles = new Vector3(0, 180, 0);
        Host.Step();
        Assert.False(player.isPlaying);
        scene.camera.transform.eulerAngles = Vector3.Zero;
        Host.Step();
        Assert.True(player.isPlaying);
    }

    [Fact]
    public void The_temporary_image_of_each_dab_goes_back_to_the_pool()
    {
        var scene = Started();
        // A free temporary of the mask's shape: each dab takes it and must give it back for the next one.
        var pooled = RenderTexture.GetTemporary(1024, 1024, 0);
        RenderTexture.ReleaseTemporary(pooled);
        Assert.Equal(3, Rub(scene, Centre));
        // Had a dab kept the image, the pool could not hand out this same object again. After
        // three dabs, getting it back shows that each of them released it.
        var again = RenderTexture.GetTemporary(1024, 1024, 0);
        Assert.Same(pooled, again);
        RenderTexture.ReleaseTemporary(again);
    }

    [Fact]
    public void The_images_and_the_painting_material_go_with_the_surface()
    {
        Camera? second = null;
        var scene = Started(DoodlePortal.ShowType.Camera, s => second = s.AddSecondCamera());
        var mask = scene.doodle.drawMaskedRT!;
        var image = scene.doodle.cameraRT!;
        var painting = scene.doodle.drawMaskedMat!;
        // The step after this lets the destruction take effect. The second camera outlives the
        // surface, so its target has to be cleared or it would go on pointing at a destroyed
        // image.
        Object.Destroy(scene.surface);
        Host.Step();
        Assert.True(mask.isDestroyed);
        Assert.True(image.isDestroyed);
        Assert.True(painting.isDestroyed);
        Assert.Null(second!.targetTexture);
    }
}
