/*
 * Checks stencil masking by reading pixels at a few chosen world points. The door writes 1 into
 * the stencil and the inner cube compares against it, first with Equal and then with NotEqual.
 * Pixel finds where each point lands and Shot renders and reads back the picture, from the window
 * or from the camera's texture, so both targets go through the same assertions.
 */
using System.Numerics;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Rendering;
using static Tarvelo.Engine.Tests.Rendering.WindowScene;

namespace Tarvelo.Engine.Tests.Rendering;

/// <summary>A door that writes stencil and an inner world that tests it, in the window and in a render texture.</summary>
public class PortalStencilTests : EngineTest
{
    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_inner_world_shows_only_through_the_door_until_its_compare_function_flips(bool intoTexture)
    {
        using var host = Open(120, 120);
        var background = new Color(0.1f, 0.1f, 0.1f);
        var cam = Camera(new Vector3(0, 0, -5), background);
        RenderTexture? rt = null;
        if (intoTexture) cam.targetTexture = rt = new RenderTexture(120, 120, 24);

        var door = Primitives.Create(PrimitiveType.Quad, "Door");
        door.transform.localScale = new Vector3(1f, 2f, 1f);
        var doorMaterial = new Material(BuiltinShaders.PortalMask);
        doorMaterial.SetInt("_Stencil", 1);
        door.GetComponent<MeshRenderer>()!.sharedMaterial = doorMaterial;

        // At scale 4 the cube spans z from 1 to 5 and x from -2 to 2, so it lies behind the door
        // and reaches well past its sides.
        var inner = Shape(PrimitiveType.Cube, new Vector3(0, 0, 3), BuiltinShaders.UnlitColor, new Color(1f, 0f, 0f), 4f);
        var innerMaterial = inner.GetComponent<MeshRenderer>()!.material!;
        innerMaterial.SetInt("_Stencil", 1);
        innerMaterial.SetInt("_StencilComp", (int)CompareFunction.Equal);
        // An outside object in front of the door plane is never masked.
        var outside = Shape(PrimitiveType.Cube, new Vector3(-1.6f, -1.4f, -1f), BuiltinShaders.UnlitColor, new Color(0f, 1f, 0f), 0.5f);

        var throughDoor = Pixel(cam, new Vector3(0, 0.5f, 0));
        // The door ends at x = 0.5. The line of sight through x = 1.2 meets the cube's front at
        // 1.2 * 6 / 5 = 1.44, so only the stencil can hide the cube here.
        var besideDoor = Pixel(cam, new Vector3(1.2f, 0, 0));
        var outsidePx = Pixel(cam, outside.transform.position);

        var shot = Shot(host, rt);
        AssertColor(C(255, 0, 0), shot.GetPixel32(throughDoor.x, throughDoor.y), 3, "inner world through the door");
        // The background's 0.1 is 25.5 of 255, read back as about 26.
        AssertColor(C(26, 26, 26), shot.GetPixel32(besideDoor.x, besideDoor.y), 3, "inner world beside the door");
        AssertColor(C(0, 255, 0), shot.GetPixel32(outsidePx.x, outsidePx.y), 3, "outside object");

        // The flip swaps the two areas: the cube vanishes inside the door and appears around it. A
        // new shot is needed to see it.
        innerMaterial.SetInt("_StencilComp", (int)CompareFunction.NotEqual);
        shot = Shot(host, rt);
        AssertColor(C(26, 26, 26), shot.GetPixel32(throughDoor.x, throughDoor.y), 3, "door after the flip");
        AssertColor(C(255, 0, 0), shot.GetPixel32(besideDoor.x, besideDoor.y), 3, "around the door after the flip");
    }

    private static (int x, int y) Pixel(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return ((int)s.X, (int)s.Y);
    }

    /// <summary>
    /// For a texture, one frame is run so that the camera draws into it. ReadPixels reads from the
    /// active target, which is set for the copy and then cleared so that later reads do not use
    /// this texture.
    /// </summary>
    private static Texture2D Shot(Hosting.RaylibHost host, RenderTexture? rt)
    {
        if (rt is null) return Capture(host);
        host.Run(1);
        RenderTexture.active = rt;
        var tex = new Texture2D(rt.width, rt.height);
        tex.ReadPixels(new Rect(0, 0, rt.width, rt.height), 0, 0);
        RenderTexture.active = null;
        return tex;
    }
}
