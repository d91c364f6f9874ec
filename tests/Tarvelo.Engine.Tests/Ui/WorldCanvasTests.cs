using System.Numerics;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Engine.Tests.Ui;

/// <summary>World-space canvases hit by a pointer ray (the glasses' pointer), not by screen points.</summary>
public class WorldCanvasTests : UiTest
{
    private Canvas MakeWorldCanvas(string name, float z)
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        var rt = canvas.rectTransform;
        rt.sizeDelta = new Vector2(200, 100);
        rt.localScale = new Vector3(0.01f);
        rt.position = new Vector3(0, 1, z);
        var box = MakeRect(name + "Box", rt);
        box.anchorMin = Vector2.Zero;
        box.anchorMax = Vector2.One;
        box.sizeDelta = Vector2.Zero;
        box.gameObject.AddComponent<Box>();
        return canvas;
    }

    // Both canvases are 2 × 1 units centred on (0, 1), the near one at z 2, the far one at z 5.
    [Theory]
    [InlineData(1f, 0f, 0f, true, "Near")]
    [InlineData(1f, 0.4f, 0f, true, "Near")]
    [InlineData(1f, 0.6f, 0f, true, "")]     // passes beside both
    [InlineData(0f, 0f, 0.2f, true, "Far")]  // under the near one, into the far one
    [InlineData(0f, 0f, 0.3f, true, "Near")]
    [InlineData(1f, 0f, 0f, false, "")]      // no pointer ray this frame
    public void The_pointer_ray_hits_the_nearest_world_canvas_it_passes_through(float originY, float dirX, float dirY, bool hasRay, string expected)
    {
        new GameObject("EventSystem").AddComponent<EventSystem>();
        MakeWorldCanvas("Far", 5);
        MakeWorldCanvas("Near", 2);
        var pointer = new GameObject("Pointer").AddComponent<WorldCanvasRaycaster>();
        if (hasRay) pointer.rayProvider = _ => (new Vector3(0, originY, 0), new Vector3(dirX, dirY, 1));
        Host.Step();

        ClickAt(10, 10);

        Assert.Equal(expected.Length == 0 ? [] : new[] { expected + "Box:click" }, Journal.Entries.Where(e => e.EndsWith(":click", StringComparison.Ordinal)));
        Assert.Equal(0, Host.Context.Ui.BuildOverlayDrawList().count); // world canvases are not screen overlays
    }
}
