/*
 * Renders a doodle surface in a 160 by 160 window with the demo's two shaders and compares real
 * pixels, both in the mask and on the screen. The test loads the shaders through DemoShader, gives
 * the surface a blue picture and a grey cover, paints at the window's centre, and then reads the
 * mask before it captures the window.
 */
using System.Numerics;
using Tarvelo.Client.Ar;
using Tarvelo.Client.Tests.Ui;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Rendering;

namespace Tarvelo.Client.Tests.Ar;

/// <summary>
/// In a real window with the demo's painting and surface shaders: rubbing the centre of a doodle surface paints
/// the centre of its mask and not its corners, and the picture shows there only, the cover elsewhere.
/// </summary>
public sealed class DoodleWindowTests
{
    private static readonly Color32 Background = new(26, 26, 26, 255);
    private static readonly Color32 Picture = new(0, 0, 255, 255);
    private static readonly Color32 Cover = new(128, 128, 128, 255);

    /// <summary>
    /// Throws when the import yields nothing, so missing demo content fails the test with the path
    /// instead of drawing with a null shader.
    /// </summary>
    internal static Shader DemoShader(string file)
    {
        var path = Path.Combine(ContentPack.ContentFolder(), "experiences", "Demo01", "shaders", file);
        return (Shader)(SourceImporter.ImportFile(path)?.main ?? throw new FileNotFoundException(path));
    }

    [WindowFact]
    public void Rubbing_the_centre_paints_the_centre_of_the_mask_and_reveals_the_picture_there_only()
    {
        using var host = RenderWindow.Open(160, 160, "doodle");
        var scene = new DoodleScene(DemoShader("DoodlePaint.shader"), surfaceShader: DemoShader("DoodleSurface.shader"));
        var picture = new Texture2D(4, 4);
        picture.SetPixels32(Enumerable.Repeat(Picture, 16).ToArray());
        picture.Apply();
        scene.surfaceMaterial.SetTexture(Material.MainTexture, picture);
        // Dividing 128 by 255 gives the same grey as Cover once the colour is written as bytes.
        scene.surfaceMaterial.SetColor("_CoverColor", new Color(128 / 255f, 128 / 255f, 128 / 255f, 1f));
        scene.Start();
        host.Run(2);

        var untouched = RenderWindow.Read(scene.doodle.drawMaskedRT!);
        RenderWindow.AssertColor(new Color32(0, 0, 0, 0), untouched.GetPixel32(512, 512), "mask centre before rubbing");
        var centre = new Vector2(80, 80);
        for (var i = 0; i < 4; i++)
        {
            // Paints by a direct call instead of mouse input, four times with a frame after each.
            scene.doodle.PhysicsRaycast(centre);
            host.Run(1);
        }

        var mask = RenderWindow.Read(scene.doodle.drawMaskedRT!);
        Assert.True(mask.GetPixel32(512, 512).r > 250, $"mask centre {mask.GetPixel32(512, 512)}");
        // The corners lie five texels inside the 1024 mask (1023 - 5 = 1018). The last point is
        // 188 texels from the centre and limits how far the brush may reach.
        foreach (var (x, y) in new[] { (5, 5), (1018, 5), (5, 1018), (1018, 1018), (512, 700) })
            Assert.True(mask.GetPixel32(x, y).r < 5, $"mask at {x},{y}: {mask.GetPixel32(x, y)}");

        var shot = RenderWindow.Capture(host);
        RenderWindow.AssertColor(Picture, shot.GetPixel32(80, 80), "window where rubbed");
        RenderWindow.AssertColor(Cover, shot.GetPixel32(45, 45), "window on the cover away from the rubbing");
        RenderWindow.AssertColor(Background, shot.GetPixel32(3, 3), "window beside the surface");
    }
}
