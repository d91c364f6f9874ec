/*
 * Checks the asset types on their own, built in memory with no bundle file: textures, materials,
 * shaders, animation clips, sprites and audio clips. Each test makes an asset, changes, encodes or
 * copies it, and compares the result with values worked out by hand. Two rules recur: pixel row
 * zero is the bottom one, and Instantiate copies an asset's own data while still sharing the
 * assets it refers to.
 */
using System.Numerics;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Tests.Assets;

public sealed class AssetTypeTests : EngineTest
{
    [Fact]
    public void Png_round_trip_keeps_pixels_with_row_zero_at_the_bottom()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel(0, 0, Color.red);      // bottom-left
        // Half alpha is stored as 128, since 0.5 × 255 = 127.5 rounds up; the decoded bytes below
        // rely on it.
        t.SetPixel(2, 1, new Color(0, 0, 1, 0.5f)); // top-right
        t.Apply();
        var png = t.EncodeToPNG();

        var back = new Texture2D();
        Assert.True(back.LoadImage(png));
        Assert.Equal((3, 2), (back.width, back.height));
        Assert.Equal(back.GetPixels32(), t.GetPixels32());
        // In the file the first row is the top one.
        var decoded = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        // A row is 3 pixels of 4 bytes. Bytes 8 to 11 are the last pixel of the file's first row,
        // the blue top-right one, and bytes 12 to 15 begin the second row with the red bottom-left
        // one.
        Assert.Equal(new byte[] { 0, 0, 255, 128 }, decoded.Data[8..12]);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, decoded.Data[12..16]);

        // JPEG is lossy, so only the size is compared here, not the pixels.
        var jpeg = new Texture2D();
        Assert.True(jpeg.LoadImage(t.EncodeToJPG(95)));
        Assert.Equal((3, 2), (jpeg.width, jpeg.height));
        Assert.False(new Texture2D().LoadImage(new byte[] { 1, 2, 3 }));
    }

    [Fact]
    public void Pixel_changes_reach_the_renderer_only_through_apply()
    {
        var t = new Texture2D(2, 2);
        var v = t.version;
        t.SetPixel(1, 1, Color.white);
        Assert.True(t.isDirty);
        // A changed pixel marks the texture dirty but leaves the version alone; Apply clears the
        // mark and raises the version.
        Assert.Equal(v, t.version);
        t.Apply();
        Assert.False(t.isDirty);
        Assert.True(t.version > v);
        var w = t.version;
        // Sampling settings need no Apply: setting the wrap mode raises the version by itself.
        t.wrapMode = TextureWrapMode.Clamp;
        Assert.True(t.version > w);
    }

    /// <summary>
    /// The image is 4 pixels wide. Repeat wraps -1 round to 3, Clamp stops at the nearest edge, and
    /// Mirror reflects with the edge pixel repeated, so 4 reads 3 and -1 reads 0.
    /// </summary>
    [Theory]
    [InlineData(TextureWrapMode.Repeat, 4, 0)]
    [InlineData(TextureWrapMode.Repeat, -1, 3)]
    [InlineData(TextureWrapMode.Clamp, 9, 3)]
    [InlineData(TextureWrapMode.Clamp, -5, 0)]
    [InlineData(TextureWrapMode.Mirror, 4, 3)]
    [InlineData(TextureWrapMode.Mirror, -1, 0)]
    public void Reads_outside_the_image_follow_the_wrap_mode(TextureWrapMode mode, int x, int expectedX)
    {
        var t = new Texture2D(4, 1) { wrapMode = mode };
        // Each pixel's red byte is its own x, so the value read back tells which column was
        // sampled.
        for (var i = 0; i < 4; i++) t.SetPixel(i, 0, new Color(i / 255f, 0, 0));
        Assert.Equal(expectedX, t.GetPixel32(x, 0).r);
    }

    [Fact]
    public void Instantiated_assets_are_independent_copies()
    {
        var texture = new Texture2D(1, 1) { name = "t" };
        var material = new Material("Unlit/Color") { name = "m", renderQueue = 2500 };
        material.mainTexture = texture;
        material.SetFloat("_Glow", 2f);
        material.EnableKeyword("GLOW");

        var copy = Object.Instantiate(material);
        Assert.Equal("m(Clone)", copy.name);
        // The texture is shared, not copied, while the float set on the copy below must not reach
        // the source.
        Assert.Same(texture, copy.mainTexture);
        Assert.Equal((2f, 2500, true), (copy.GetFloat("_Glow"), copy.renderQueue, copy.IsKeywordEnabled("GLOW")));
        copy.SetFloat("_Glow", 5f);
        Assert.Equal(2f, material.GetFloat("_Glow"));

        texture.SetPixel(0, 0, Color.red);
        var pixels = Object.Instantiate(texture);
        pixels.SetPixel(0, 0, Color.blue);
        Assert.Equal(new Color32(255, 0, 0, 255), texture.GetPixel32(0, 0));
        Assert.Equal(new Color32(0, 0, 255, 255), pixels.GetPixel32(0, 0));

        var clip = new AnimationClip { name = "a" };
        clip.SetCurve("Child", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, 2, 1));
        var clipCopy = Object.Instantiate(clip);
        Assert.Equal(2f, clipCopy.length);
        // The curve rises from 0 at time 0 to 1 at time 2, so halfway, at time 1, it gives 0.5.
        Assert.Equal(0.5f, clipCopy.curves[0].curve.Evaluate(1f), 5);
    }

    [Fact]
    public void Materials_find_their_shader_by_name_when_it_arrives()
    {
        var material = new Material("Custom/Wave");
        // The shader doesn't exist yet. The material keeps the name and reports queue 2000 until
        // constructing the shader below makes it findable, and then takes the shader's 3000.
        Assert.Null(material.shader);
        Assert.Equal(2000, material.renderQueue);
        var shader = new Shader("Custom/Wave", "void main(){}", "void main(){}", renderQueue: 3000);
        Assert.Same(shader, material.shader);
        Assert.Same(shader, Shader.Find("Custom/Wave"));
        Assert.Equal(3000, material.renderQueue);
    }

    [Fact]
    public void Sprite_geometry_follows_rect_pivot_and_pixels_per_unit()
    {
        var sheet = new Texture2D(8, 4);
        var sprite = Sprite.Create(sheet, new Rect(4, 0, 4, 2), new Vector2(0.5f, 0f), pixelsPerUnit: 2f);
        // The pivot goes in as a fraction and comes out in pixels: 0.5 × 4 = 2. At 2 pixels per
        // unit the 4 × 2 rect measures 2 × 1 units, and a pivot on the bottom edge puts the centre
        // 0.5 above it.
        Assert.Equal(new Vector2(2, 0), sprite.pivot);
        Assert.Equal(new Vector3(2, 1, 0), sprite.bounds.size);
        Assert.Equal(new Vector3(0, 0.5f, 0), sprite.bounds.center);
        // Corners of the rect as fractions of the 8 × 4 sheet: 4/8 and 0/4, then 8/8 and 2/4.
        Assert.Equal((new Vector2(0.5f, 0f), new Vector2(1f, 0.5f)), sprite.uv);
    }

    [Fact]
    public void Wave_files_decode_to_float_samples()
    {
        using var ms = new MemoryStream();
        // The inner using ends before ToArray is called, so everything has been written out;
        // ToArray still works on the closed stream.
        using (var w = new BinaryWriter(ms))
        {
            // The u8 literals write bare bytes, where a string would get a length prefix. The RIFF
            // size is the 36 header bytes that follow it plus 8 bytes of data.
            w.Write("RIFF"u8); w.Write(36 + 8); w.Write("WAVE"u8);
            // 16-bit PCM in two channels: 4 bytes per frame, hence 22050 × 4 bytes a second. The 8
            // data bytes below make two frames.
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(22050); w.Write(22050 * 4); w.Write((short)4); w.Write((short)16);
            w.Write("data"u8); w.Write(8); w.Write((short)16384); w.Write((short)-32768); w.Write((short)0); w.Write((short)32767);
        }
        var clip = AudioClip.FromWav("w", ms.ToArray())!;
        Assert.Equal((2, 22050, 2), (clip.channels, clip.frequency, clip.samples));
        var data = new float[4];
        clip.GetData(data, 0);
        // Samples are divided by 32768, so the lowest value gives exactly -1 and the highest falls
        // just short of 1.
        Assert.Equal(new[] { 0.5f, -1f, 0f, 32767 / 32768f }, data);
        Assert.Null(AudioClip.FromWav("x", new byte[] { 1, 2, 3 }));
    }
}
