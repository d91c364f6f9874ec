/*
 * Checks off-screen rendering by drawing into render textures and comparing the pixels that come
 * back. A test draws into a RenderTexture with a camera or a blit, ReadBack copies it into a
 * readable Texture2D, and single pixels are compared, with row 0 at the bottom. Tests marked
 * WindowFact open a real window through WindowScene and may also capture it, to prove that a pass
 * aimed at a texture left the window alone. The others need no window: a headless camera capture,
 * the pooling of temporary textures and TGA encoding.
 */
using System.Numerics;
using StbImageSharp;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Rendering;
using static Tarvelo.Engine.Tests.Rendering.WindowScene;

namespace Tarvelo.Engine.Tests.Rendering;

public class RenderTextureTests : EngineTest
{
    /// <summary>
    /// ReadPixels takes its pixels from whichever target is active, so rt is made active for the
    /// read and the earlier target is put back afterwards. Without that, a later read would come
    /// from rt instead of the window. The format matters to callers: RGB24 stores no alpha, so its
    /// pixels come back with alpha 255.
    /// </summary>
    private static Texture2D ReadBack(RenderTexture rt, TextureFormat format = TextureFormat.RGBA32)
    {
        var previous = RenderTexture.active;
        RenderTexture.active = rt;
        var tex = new Texture2D(rt.width, rt.height, format, false);
        tex.ReadPixels(new Rect(0, 0, rt.width, rt.height), 0, 0);
        tex.Apply();
        RenderTexture.active = previous;
        return tex;
    }

    [WindowFact]
    public void A_camera_renders_into_its_target_texture_on_demand_and_not_into_the_window()
    {
        using var host = Open(120, 90);
        host.clearColor = Color.black;
        var cam = Camera(new Vector3(0, 0, -4), new Color(1f, 1f, 0f, 0.5f));
        // A disabled camera is skipped by the frame that host.Run draws, so the explicit Render
        // call below is the only thing that can fill the target.
        cam.enabled = false;
        var rt = new RenderTexture(64, 32, 24);
        cam.targetTexture = rt;
        var cube = Shape(PrimitiveType.Cube, Vector3.Zero, BuiltinShaders.UnlitColor, new Color(0f, 0f, 1f));
        host.Run(1);

        cam.Render();
        var rgba = ReadBack(rt);
        AssertColor(C(255, 255, 0), rgba.GetPixel32(1, 1), 2, "target background");
        // AssertColor ignores alpha, so it is checked apart: the background's 0.5 becomes 128 of
        // 255.
        Assert.Equal(128, rgba.GetPixel32(1, 1).a);
        var centre = cam.WorldToScreenPoint(cube.transform.position);
        // The cube sits on the camera's axis, so it projects to the middle of the 64 by 32 target,
        // not of the 120 by 90 window: screen points follow the target's size.
        Assert.Equal(new Vector2(32, 16), new Vector2(centre.X, centre.Y));
        AssertColor(C(0, 0, 255), rgba.GetPixel32(32, 16), 2, "cube in the target");
        // The cube spans about a quarter of the target's height around its centre: rows well above stay background.
        AssertColor(C(255, 255, 0), rgba.GetPixel32(32, 30), 2, "above the cube");
        Assert.Equal(255, ReadBack(rt, TextureFormat.RGB24).GetPixel32(1, 1).a);

        var window = Capture(host);
        AssertColor(C(0, 0, 0), window.GetPixel32(60, 45), 2, "window untouched by the disabled camera");
    }

    [WindowFact]
    public void A_new_target_starts_cleared_and_one_first_sampled_inside_a_pass_leaves_the_pass_on_its_target()
    {
        using var host = Open(80, 60);
        host.Run(1);
        var fresh = new RenderTexture(32, 32, 24);
        var empty = ReadBack(fresh);
        Assert.Equal(new Color32(0, 0, 0, 0), empty.GetPixel32(0, 0));
        Assert.Equal(new Color32(0, 0, 0, 0), empty.GetPixel32(31, 31));

        // A camera drawing into a target, with an object that samples a texture no one has drawn into yet:
        // making that texture's GPU copy mid-pass must not send the rest of the pass to the window.
        var cam = Camera(new Vector3(0, 0, -4), new Color(0f, 1f, 0f));
        var target = new RenderTexture(64, 48, 24);
        cam.targetTexture = target;
        var sampler = Shape(PrimitiveType.Quad, new Vector3(-1.5f, 0, 0), BuiltinShaders.UnlitTexture, Color.white);
        // This texture is never drawn into or read beforehand, so its first use is the sampling
        // inside the camera's pass.
        sampler.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture = new RenderTexture(8, 8, 0);
        var after = Shape(PrimitiveType.Cube, new Vector3(1.5f, 0, 0), BuiltinShaders.UnlitColor, new Color(0f, 0f, 1f));
        host.clearColor = Color.black;
        var window = Capture(host);
        var rgba = ReadBack(target);
        var cube = cam.WorldToScreenPoint(after.transform.position);
        AssertColor(C(0, 0, 255), rgba.GetPixel32((int)cube.X, (int)cube.Y), 2, "object drawn after the new texture, in the target");
        AssertColor(C(0, 255, 0), rgba.GetPixel32(1, 1), 2, "target background");
        // Had the camera's clear reached the window, this pixel would be green instead of the
        // host's black.
        AssertColor(C(0, 0, 0), window.GetPixel32(70, 30), 2, "window untouched by the target's pass");
    }

    [WindowFact]
    public void Blit_draws_the_source_through_the_material_and_read_back_keeps_the_bottom_left_origin()
    {
        using var host = Open(80, 60);
        host.Run(1);
        var src = new Texture2D(2, 2) { filterMode = FilterMode.Point };
        // Pixels run from the bottom row up: white and green below, magenta and black above. Blown
        // up to 16 by 16, each covers an 8 by 8 block, and point filtering keeps the blocks
        // unmixed, so (3, 3), (12, 3) and (3, 12) fall well inside three of them.
        src.SetPixels32(new[] { C(255, 255, 255), C(0, 255, 0), C(255, 0, 255), C(0, 0, 0) });
        src.Apply();
        var first = RenderTexture.GetTemporary(16, 16);
        Graphics.Blit(src, first);
        var tinted = RenderTexture.GetTemporary(16, 16);
        Assert.NotSame(first, tinted);
        var tint = new Material(BuiltinShaders.UnlitTexture) { color = new Color(1f, 0f, 0f) };
        // The material multiplies the source by red: white (255, 255, 255) turns to (255, 0, 0),
        // while green has no red in it and turns black.
        Graphics.Blit(first, tinted, tint);

        var plain = ReadBack(first);
        AssertColor(C(255, 255, 255), plain.GetPixel32(3, 3), 2, "bottom-left of the copy");
        AssertColor(C(0, 255, 0), plain.GetPixel32(12, 3), 2, "bottom-right of the copy");
        AssertColor(C(255, 0, 255), plain.GetPixel32(3, 12), 2, "top-left of the copy");
        var red = ReadBack(tinted);
        AssertColor(C(255, 0, 0), red.GetPixel32(3, 3), 2, "tinted white");
        AssertColor(C(0, 0, 0), red.GetPixel32(12, 3), 2, "tinted green");

        // Read into an offset of a larger texture.
        var big = new Texture2D(40, 40);
        RenderTexture.active = tinted;
        // The 4 by 4 block lands on columns 30 to 33 and rows 2 to 5. Pixel (31, 3) is therefore
        // inside it, and (29, 3), one column to the left, must keep the alpha of 0 it started
        // with.
        big.ReadPixels(new Rect(0, 0, 4, 4), 30, 2);
        RenderTexture.active = null;
        AssertColor(C(255, 0, 0), big.GetPixel32(31, 3), 2, "offset read");
        Assert.Equal(0, big.GetPixel32(29, 3).a);

        RenderTexture.ReleaseTemporary(first);
        RenderTexture.ReleaseTemporary(tinted);
        // Both textures are free and of the same shape at this point, and the one released first
        // is expected back first.
        Assert.Same(first, RenderTexture.GetTemporary(16, 16));
    }

    /// <summary>
    /// Nothing is in the scene but the camera, so all 32 pixels must hold the background, where 0.5
    /// becomes 128. Alpha is 255 because the read is in RGB24.
    /// </summary>
    [Fact]
    public void Headless_a_capture_reads_back_the_camera_background()
    {
        var cam = Make<Camera>("Cam");
        cam.backgroundColor = new Color(0f, 0.5f, 1f);
        cam.enabled = false;
        var rt = RenderTexture.GetTemporary(8, 4, 16);
        cam.targetTexture = rt;
        cam.Render();
        var photo = ReadBack(rt, TextureFormat.RGB24);
        Assert.All(photo.GetPixels32(), p => Assert.Equal(new Color32(0, 128, 255, 255), p));
    }

    /// <summary>
    /// Each row asks for a shape that differs from the released one in a single value: depth in the
    /// first two, width in the third. The free texture must be passed over for that request and
    /// still be there for the matching one.
    /// </summary>
    [Theory]
    [InlineData(8, 8, 0, 8, 8, 16)]
    [InlineData(8, 8, 16, 8, 8, 24)]
    [InlineData(8, 8, 24, 16, 8, 24)]
    public void Temporary_textures_are_reused_only_for_the_same_shape(int w, int h, int depth, int w2, int h2, int depth2)
    {
        var a = RenderTexture.GetTemporary(w, h, depth);
        RenderTexture.ReleaseTemporary(a);
        Assert.NotSame(a, RenderTexture.GetTemporary(w2, h2, depth2));
        Assert.Same(a, RenderTexture.GetTemporary(w, h, depth));
        // Still in use: a second request makes another.
        Assert.NotSame(a, RenderTexture.GetTemporary(w, h, depth));
    }

    [Fact]
    public void Tga_encoding_keeps_the_bottom_row_at_the_bottom()
    {
        var tex = new Texture2D(2, 2);
        tex.SetPixel(0, 0, Color.red);
        tex.SetPixel(1, 1, Color.blue);
        // The decoder gives four bytes a pixel, so bytes 4 to 7 are the top-right pixel, set to
        // blue, and bytes 8 to 11 the bottom-left one, set to red. A flipped image would swap the
        // rows and fail both checks.
        var decoded = ImageResult.FromMemory(tex.EncodeToTGA(), ColorComponents.RedGreenBlueAlpha);
        // Decoders hand back the top row first.
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, decoded.Data[4..8]);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, decoded.Data[8..12]);
    }
}
