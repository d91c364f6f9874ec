/*
 * Runs the sample page in a real window and checks what it draws and how it answers the mouse. The
 * drawing test takes a screenshot and compares it pixel by pixel with UiRasterizer's CPU rendering
 * of the page's quads. The input tests hold the pointer lock, find their window by its title, send
 * xdotool commands and run frames until the host's input or the page shows the effect. At turns
 * screen positions into window coordinates for those commands, and AimAtVisibleRow puts the
 * pointer on a row before a click is sent.
 */
using System.Numerics;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Hosting;
using Tarvelo.Engine.Tests.Hosts;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Engine.Tests.Ui;

/// <summary>The sample page in a real window under the X display: drawn, scrolled with the mouse and the wheel, clicked.</summary>
public class UiWindowTests
{
    /// <summary>
    /// The reference rendering, the expected screenshot size and the vertical flip in At all rest
    /// on these two values.
    /// </summary>
    private const int Width = 360;
    private const int Height = 720;

    private static RaylibHost OpenWindow(string title) => new(new EngineOptions
    {
        ScreenWidth = Width,
        ScreenHeight = Height,
        HasDisplay = true,
        EchoLogToConsole = false,
    }, title)
    { showFps = false };

    [WindowFact]
    public void The_page_with_chinese_text_is_drawn_as_the_reference_rendering_of_its_quads()
    {
        // Declared before the try block, so the window is closed only after the screenshot has
        // been deleted.
        using var host = OpenWindow("tarvelo-ui-draw-" + Guid.NewGuid().ToString("N"));
        var page = SampleLayout.Build();
        var shot = Path.Combine(Path.GetTempPath(), $"tarvelo-ui-{Guid.NewGuid():N}.png");
        try
        {
            host.Run(5, shot);
            var drawn = new Texture2D(1, 1);
            Assert.True(drawn.LoadImage(File.ReadAllBytes(shot)), "the screenshot decodes");
            Assert.Equal((Width, Height), (drawn.width, drawn.height));

            // Built after the screenshot was taken, so the comparison holds only while the page
            // stands still between the two.
            var reference = UiRasterizer.Render(host.Context.Ui.BuildOverlayDrawList(), Width, Height, Color.black);

            var total = Width * Height;
            var far = 0;
            double sum = 0;
            for (var y = 0; y < Height; y++)
                for (var x = 0; x < Width; x++)
                {
                    // The assignment converts the reference's float colour to bytes. Both images
                    // count rows from the bottom, so the same x and y name the same pixel.
                    Color32 a = reference[y * Width + x];
                    var b = drawn.GetPixel32(x, y);
                    // The largest channel difference counts: (10, 20, 30) against (10, 90, 25)
                    // gives 70, which is far off.
                    var d = Math.Max(Math.Abs(a.r - b.r), Math.Max(Math.Abs(a.g - b.g), Math.Abs(a.b - b.b)));
                    sum += d;
                    if (d > 64) far++;
                }
            // Of 360 × 720 = 259,200 pixels at most 2,591 may be far off. The mean below catches a
            // small error spread over the whole page, which this count would miss.
            Assert.True(far < total / 100, $"{far} of {total} pixels differ by more than 64");
            Assert.True(sum / total < 4, $"mean difference {sum / total:F2}");

            // The title's Chinese characters put white ink on the header's blue, not empty boxes.
            var titleRect = RectTransformUtility.ScreenBounds(page.title.rectTransform);
            // Only pixels with all three channels above 230 count, which leaves out the blue
            // header and the blended edges of the glyphs.
            var ink = 0;
            for (var y = (int)titleRect.yMin; y < (int)titleRect.yMax; y++)
                for (var x = (int)titleRect.xMin; x < (int)titleRect.xMax; x++)
                    if (drawn.GetPixel32(x, y) is { r: > 230, g: > 230, b: > 230 }) ink++;
            Assert.True(ink > 150, $"only {ink} white pixels in the title");
        }
        finally
        {
            // Runs after a failed assertion too; File.Delete doesn't throw if the screenshot was
            // never written.
            File.Delete(shot);
        }
    }

    [WindowFact]
    public void The_page_scrolls_with_the_wheel_and_a_mouse_drag_and_reacts_to_clicks()
    {
        // The display has one pointer, so tests that move it must take turns. Declared before the
        // host, the lock is released only after the window is closed.
        using var pointer = PointerLock.Take();
        var title = "tarvelo-ui-input-" + Guid.NewGuid().ToString("N");
        using var host = OpenWindow(title);
        var page = SampleLayout.Build();
        host.Run(3);
        // Only the mousemove commands name this window. Button commands go to whatever lies under
        // the pointer, so the pointer has to be moved there first.
        var window = WindowSession.TakeWindow(title);
        host.Run(2);
        var centre = SampleLayout.ScreenCentre(page.scroll.viewRect);
        var step = page.scroll.scrollSensitivity;

        // Three notches sent at once reach the window between two frames; each one counts.
        WindowSession.XDoTool(["mousemove", "--window", window, .. At(centre)]);
        host.Run(2);
        // X reports a wheel notch downwards as a click of button 5.
        WindowSession.XDoTool("click", "--repeat", "3", "--delay", "0", "5");
        WindowSession.RunUntil(host, () => page.scroll.content!.anchoredPosition.Y >= 3 * step - 1);
        // The wait ends once the lower bound is reached; these frames give an overshoot time to
        // show before the range is checked.
        host.Run(10);
        var afterWheel = page.scroll.content!.anchoredPosition.Y;
        Assert.InRange(afterWheel, 3 * step - 1, 3 * step + 1);

        WindowSession.XDoTool(["mousemove", "--window", window, .. At(centre - new Vector2(0, 120))]);
        WindowSession.XDoTool("mousedown", "1");
        // The press must have reached the host before the pointer moves, or the start of the drag
        // would be lost.
        WindowSession.RunUntil(host, () => host.Context.Input.GetMouseButton(0));
        for (var i = 1; i <= 6; i++)
        {
            // Goes from 80 pixels below the centre (i = 1) to 120 above it (i = 6), 240 in all
            // from the press, with a frame after each move.
            WindowSession.XDoTool(["mousemove", "--window", window, .. At(centre - new Vector2(0, 120 - 40 * i))]);
            host.Run(1);
        }
        WindowSession.XDoTool("mouseup", "1");
        WindowSession.RunUntil(host, () => !host.Context.Input.GetMouseButton(0));
        host.Run(30);
        var afterDrag = page.scroll.content.anchoredPosition.Y;
        // The list must end more than 200 × 3 × 0.9 = 540 units beyond where the wheel left it.
        Assert.True(afterDrag > afterWheel + 200 * 3 * 0.9f, $"drag moved the list from {afterWheel} to {afterDrag}");
        // The drag began and ended over the list, yet must not count as a click on a row.
        Assert.Empty(page.clicks);

        host.Run(60); // let it settle before aiming at a row
        var n = AimAtVisibleRow(host, page, window);
        // Press and release with no time between them, as a touchpad tap or a quick click gives.
        WindowSession.XDoTool("click", "1");
        WindowSession.RunUntil(host, () => page.clicks.Count > 0);
        Assert.Equal(["row " + n], page.clicks);
        Assert.Equal($"点击了第 {n} 行", page.status.text);
    }

    [WindowFact]
    public void A_quick_click_presses_a_button_once_and_a_double_click_twice()
    {
        using var pointer = PointerLock.Take();
        var title = "tarvelo-ui-click-" + Guid.NewGuid().ToString("N");
        using var host = OpenWindow(title);
        var page = SampleLayout.Build();
        host.Run(3);
        var window = WindowSession.TakeWindow(title);
        host.Run(2);
        var n = AimAtVisibleRow(host, page, window);

        WindowSession.XDoTool("click", "1");
        WindowSession.RunUntil(host, () => page.clicks.Count > 0);
        // The wait ends at the first click; a wrong second one would arrive during these frames.
        host.Run(10);
        Assert.Equal(["row " + n], page.clicks);

        // Both clicks of the double click reach the window before the next frame.
        WindowSession.XDoTool("click", "--repeat", "2", "--delay", "0", "1");
        WindowSession.RunUntil(host, () => page.clicks.Count >= 3);
        host.Run(10);
        // The list still holds the earlier single click, so the double click brings it to three.
        Assert.Equal(Enumerable.Repeat("row " + n, 3), page.clicks);
        Assert.False(host.Context.Input.GetMouseButton(0));
    }

    /// <summary>Window coordinates for xdotool: from the top-left.</summary>
    private static string[] At(Vector2 screen) => [((int)screen.X).ToString(), ((int)(Height - screen.Y)).ToString()];

    /// <summary>Puts the pointer on the button of a row in view and returns the row's number.</summary>
    private static int AimAtVisibleRow(RaylibHost host, SampleLayout page, string window)
    {
        // A row counts as in view when its button's centre lies inside the viewport; First throws
        // if there is none.
        var visible = page.rowButtons.First(b => RectTransformUtility.RectangleContainsScreenPoint(page.scroll.viewRect, SampleLayout.ScreenCentre(b.rectTransform())));
        var at = SampleLayout.ScreenCentre(visible.rectTransform());
        WindowSession.XDoTool(["mousemove", "--window", window, .. At(at)]);
        // A click sent before the host sees the new position could land where the pointer was
        // before.
        WindowSession.RunUntil(host, () => host.Context.Input.mousePosition == new Vector2((int)at.X, (int)at.Y));
        // Rows are numbered from 1, so the button at index 0 is "row 1".
        return page.rowButtons.IndexOf(visible) + 1;
    }
}
