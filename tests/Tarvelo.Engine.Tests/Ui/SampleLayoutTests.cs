/*
 * Drives the sample page with simulated mouse and keyboard input and checks its geometry, status
 * text and click log. Each test begins with Open, which sizes the screen, builds the page and
 * plays one frame, so positions are read after that frame. Aim points from
 * SampleLayout.ScreenCentre are screen pixels with y upwards, while anchored positions are canvas
 * units, three to a pixel at 360 × 720.
 */
using System.Numerics;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Engine.Tests.Ui;

/// <summary>The sample page headless: laid out, scrolled by wheel and drag, clicked and typed into.</summary>
public class SampleLayoutTests : UiTest
{
    private SampleLayout Open(int width = 360, int height = 720)
    {
        Host.Screen.SetSize(width, height);
        var page = SampleLayout.Build();
        Host.Step();
        return page;
    }

    [Fact]
    public void The_page_lays_out_to_the_screen_with_all_rows_in_the_list()
    {
        var page = Open();

        Assert.Equal(1f / 3f, page.canvas.scaleFactor, 4);
        // Padding of 10 at both ends, 100 rows and the 99 gaps of 4 between them.
        Assert.Equal(10 + 10 + 100 * SampleLayout.RowHeight + 99 * 4, page.scroll.content!.rect.height, 2);
        var first = SampleLayout.ScreenCentre(page.rowButtons[0].rectTransform());
        Assert.True(first.Y < 720 - 200 / 3f && first.Y > 720 - 200 / 3f - SampleLayout.RowHeight / 3f, $"first row button at {first}");
        Assert.Equal(1f, page.scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void The_wheel_and_a_drag_scroll_the_list_and_rows_react_to_clicks()
    {
        var page = Open();
        var centre = SampleLayout.ScreenCentre(page.scroll.viewRect);

        Host.Input.SetMousePosition(centre);
        Host.Input.Scroll(new Vector2(0, -5));
        Host.Step();
        Assert.Equal(5 * 120f, page.scroll.content!.anchoredPosition.Y, 2);

        MouseDown(centre.X, centre.Y - 100);
        for (var i = 1; i <= 4; i++) MouseTo(centre.X, centre.Y - 100 + 50 * i);
        MouseUp();
        Host.StepUntil(() => page.scroll.velocity == Vector2.Zero, 600, "the list to stop");
        var scrolled = page.scroll.content.anchoredPosition.Y;
        // The wheel gave 600 units and the 200-pixel drag 3 × 200 more, so anything above 1200 is
        // coasting after the release.
        Assert.True(scrolled > 600 + 3 * 200, $"list at {scrolled}");
        Assert.Empty(page.clicks);

        // The centre of the button has to lie inside the viewport, or the click would land on a
        // part the list does not show.
        var visible = page.rowButtons.First(b => RectTransformUtility.RectangleContainsScreenPoint(page.scroll.viewRect, SampleLayout.ScreenCentre(b.rectTransform())));
        var at = SampleLayout.ScreenCentre(visible.rectTransform());
        ClickAt(at.X, at.Y);

        var n = page.rowButtons.IndexOf(visible) + 1;
        Assert.Equal(["row " + n], page.clicks);
        Assert.Equal($"点击了第 {n} 行", page.status.text);
    }

    [Fact]
    public void The_phone_field_takes_eleven_digits_and_confirm_reads_it()
    {
        var page = Open();
        var field = SampleLayout.ScreenCentre((RectTransform)page.phone.transform);
        ClickAt(field.X, field.Y);

        Host.Input.TypeText("138-0013-8000-99");
        Host.Step();
        var ok = SampleLayout.ScreenCentre(page.confirm.rectTransform());
        ClickAt(ok.X, ok.Y);

        // The limit of 11 counts the hyphens too: nine digits and two hyphens stay, the rest of
        // the typed text is dropped.
        Assert.Equal("138-0013-80", page.phone.text);
        Assert.Equal(["confirm 138-0013-80"], page.clicks);
        Assert.Equal("手机号：138-0013-80", page.status.text);
        Assert.False(page.phone.isFocused);
    }
}

internal static class SelectableExtensions
{
    public static RectTransform rectTransform(this Selectable s) => (RectTransform)s.transform;
}
