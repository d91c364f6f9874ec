/*
 * Draws small scenes in a real window and checks that material, shader and sprite settings arrive
 * in the pixels. Each test opens its own window through WindowScene, builds a camera and one
 * object, then calls Capture, which runs one frame and returns the picture. Changes made between
 * two captures show up in the second, which is how the keyword and texture offset are tested. The
 * orthographic sizes are chosen so that expected pixel positions can be worked out by hand.
 */
using System.Numerics;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Rendering;
using static Tarvelo.Engine.Tests.Rendering.WindowScene;

namespace Tarvelo.Engine.Tests.Rendering;

/// <summary>Content shaders see keywords, texture offset and scale, and global properties; sprites draw tinted.</summary>
public class ShaderPropertyWindowTests : EngineTest
{
    /// <summary>
    /// With USE_TINT defined the output is _Tint alone; without it, the texture times _GlobalTint.
    /// The two results share no input, so the colour on screen tells which variant ran.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _Tint;
        uniform vec4 _GlobalTint;
        out vec4 finalColor;
        void main()
        {
        #ifdef USE_TINT
            finalColor = _Tint;
        #else
            finalColor = texture(_MainTex, fragTexCoord) * _GlobalTint;
        #endif
        }
        """;

    [WindowFact]
    public void Keywords_texture_offsets_and_globals_reach_a_content_shader()
    {
        using var host = Open(100, 100);
        var cam = Camera(new Vector3(0, 0, -1), Color.black);
        cam.orthographic = true;
        // Half a unit above and below the centre makes the view one unit high, so the quad fills
        // the 100 by 100 window and each of the two texels is 50 pixels wide. Columns 25 and 75
        // are their middles.
        cam.orthographicSize = 0.5f;
        var tex = new Texture2D(2, 1) { filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Repeat };
        tex.SetPixel(0, 0, Color.red);
        tex.SetPixel(1, 0, Color.green);
        tex.Apply();
        var material = new Material(new Shader("Test/Keyed", BuiltinShaders.Vertex, Fragment)) { mainTexture = tex };
        material.SetColor("_Tint", Color.blue);
        // The value is set on Shader and not on the material, so the halved colours below (255 to
        // 128) can only come from the global.
        Shader.SetGlobalColor("_GlobalTint", new Color(0.5f, 0.5f, 0.5f, 1f));
        var quad = Primitives.Create(PrimitiveType.Quad);
        quad.GetComponent<MeshRenderer>()!.sharedMaterial = material;

        var shot = Capture(host);
        AssertColor(C(128, 0, 0), shot.GetPixel32(25, 50), 3, "left half, global tint");
        AssertColor(C(0, 128, 0), shot.GetPixel32(75, 50), 3, "right half, global tint");

        // Half the texture's width is one texel of two. The left half now reads green, and the
        // right half reads from 1.0 to 1.5, which the Repeat wrap mode brings back to red.
        material.mainTextureOffset = new Vector2(0.5f, 0f);
        shot = Capture(host);
        AssertColor(C(0, 128, 0), shot.GetPixel32(25, 50), 3, "left half after the offset");
        AssertColor(C(128, 0, 0), shot.GetPixel32(75, 50), 3, "right half wraps round");

        material.EnableKeyword("USE_TINT");
        shot = Capture(host);
        AssertColor(C(0, 0, 255), shot.GetPixel32(50, 50), 3, "keyword variant");
    }

    [WindowFact]
    public void A_sprite_draws_its_texture_tinted_at_its_pixels_per_unit()
    {
        using var host = Open(100, 100);
        var cam = Camera(new Vector3(0, 0, -1), Color.black);
        cam.orthographic = true;
        cam.orthographicSize = 1f;
        var tex = new Texture2D(4, 4);
        tex.SetPixels32(Enumerable.Repeat(new Color32(255, 255, 255, 255), 16).ToArray());
        tex.Apply();
        var sprite = new GameObject("Sprite").AddComponent<SpriteRenderer>();
        sprite.sprite = Sprite.Create(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), pixelsPerUnit: 4f);
        sprite.color = new Color(1f, 0f, 1f);
        // Four pixels at 4 pixels per unit make one unit. The view is two units high over 100
        // pixels, so the centred sprite covers about 25 to 75 on both axes: 27 is just inside and
        // 20 outside.
        Assert.Equal(new Vector3(1f, 1f, 0f), sprite.bounds.size);

        var shot = Capture(host);
        AssertColor(C(255, 0, 255), shot.GetPixel32(50, 50), 3, "sprite centre");
        AssertColor(C(255, 0, 255), shot.GetPixel32(27, 27), 3, "inside its one-unit square");
        AssertColor(C(0, 0, 0), shot.GetPixel32(20, 20), 3, "outside it");
    }

    [WindowFact]
    public void A_shader_that_does_not_compile_draws_unlit_with_one_warning()
    {
        using var host = Open(60, 60);
        Camera(new Vector3(0, 0, -3), Color.black);
        var broken = new Shader("Test/Broken", BuiltinShaders.Vertex, "#version 330\nvoid main() { this is not glsl }");
        var cube = Primitives.Create(PrimitiveType.Cube);
        cube.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(broken) { color = Color.green };
        var warnings = new List<string>();
        // The handler is attached before the first frame so that a warning raised while drawing is
        // not missed.
        host.Context.Log.messageReceived += (text, _, type) =>
        {
            if (type == LogType.Warning) warnings.Add(text);
        };
        // The broken shader is drawn in two frames, so a warning repeated on each draw would make
        // the count below two.
        Capture(host);
        var shot = Capture(host);
        AssertColor(C(0, 255, 0), shot.GetPixel32(30, 30), 3, "fallback colour");
        Assert.Single(warnings, w => w.Contains("Test/Broken"));
    }
}
