/*
 * Drives the immediate-mode debug GUI through a window with a scroll list and buttons, and through
 * callbacks on a Recorder. The GUI code runs anew on each pass, so the window rectangle, scroll
 * offset and click counts live in the component. A test sends input or steps the host, then looks
 * at that state or at the quads in guiDrawList. GUI rectangles count y down from the top, while
 * input and quads count it up from the bottom, so the tests convert with H.
 */
using System.Numerics;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;
using Tarvelo.Engine.Ui.Gui;

namespace Tarvelo.Engine.Tests.Ui;

public class DebugGuiTests : UiTest
{
    private const int H = 1080; // screen height: the GUI's y runs down from the top

    /// <summary>A log overlay as developer tools write one: window, scroll list of coloured lines, two buttons.</summary>
    private sealed class LogOverlay : Behaviour
    {
        public Rect window = new(20, 20, 500, 400);
        public Vector2 scroll;
        public int lines = 50;
        public int cleared, closed;
        private readonly GuiStyle mLine = new() { fontSize = 20, wordWrap = true, padding = new RectOffset(0, 0, 0, 0) };
        private readonly GuiStyle mWindow = new() { background = new Color(0, 0, 0, 0.5f), padding = new RectOffset(5, 5, 5, 5) };

        /// <summary>
        /// Window returns the rectangle after any drag; storing it is what makes the move last into
        /// the next call.
        /// </summary>
        protected override void OnGUI() => window = DebugGui.Window(1, window, Draw, "Log", mWindow);

        private void Draw(int id)
        {
            scroll = DebugGuiLayout.BeginScrollView(scroll);
            for (var i = 0; i < lines; i++)
                DebugGuiLayout.Label(i % 2 == 0 ? $"line {i}" : $"<color=yellow>warning {i}</color>", mLine);
            DebugGuiLayout.EndScrollView();
            DebugGuiLayout.BeginHorizontal();
            if (DebugGuiLayout.Button("清理")) cleared++;
            if (DebugGuiLayout.Button("关闭")) closed++;
            DebugGuiLayout.EndHorizontal();
        }
    }

    private void MouseDownTopLeft(float x, float y) => MouseDown(x, H - y);
    private void MouseToTopLeft(float x, float y) => MouseTo(x, H - y);

    private (float x, float y) FindButton(string label)
    {
        // Button backgrounds are the narrow plain quads (the window and its title bar are full width, the scroll bar thin).
        var row = Host.Context.Ui.guiDrawList.quads.ToArray()
            .Where(q => q.texture is null && q.p2.X - q.p0.X is > 10 and < 200).OrderBy(q => q.p0.X).ToArray();
        // Guards the size filter, since the label text is not compared: the left quad is taken to
        // be the button drawn first.
        Assert.Equal(2, row.Length);
        var b = label == "清理" ? row[0] : row[1];
        return ((b.p0.X + b.p2.X) / 2, H - (b.p0.Y + b.p2.Y) / 2);
    }

    [Fact]
    public void Buttons_answer_a_press_and_release_on_them_once()
    {
        var overlay = Make<LogOverlay>("Overlay");
        Host.Step();
        var (x, y) = FindButton("关闭");

        MouseDownTopLeft(x, y);
        // The press alone does not count; the click comes with the release over the same button.
        Assert.Equal(0, overlay.closed);
        MouseUp();
        Host.Step(2);
        MouseDownTopLeft(x, y);
        MouseToTopLeft(x + 400, y); // released elsewhere: no click
        MouseUp();

        Assert.Equal(1, overlay.closed);
        Assert.Equal(0, overlay.cleared);
    }

    [Fact]
    public void Dragging_the_title_bar_moves_the_window()
    {
        var overlay = Make<LogOverlay>("Overlay");
        Host.Step();

        MouseDownTopLeft(100, 30);
        MouseToTopLeft(130, 70);
        MouseToTopLeft(160, 110);
        MouseUp();
        MouseToTopLeft(300, 300);

        // The two moves add up to 60,80, which takes the corner from 20,20 to 80,100; the last
        // move comes after the release and changes nothing.
        Assert.Equal(new Rect(80, 100, 500, 400), overlay.window);
    }

    [Fact]
    public void The_wheel_scrolls_the_list_within_its_content_and_lines_are_clipped_and_coloured()
    {
        var overlay = Make<LogOverlay>("Overlay");
        Host.Step();
        Host.Input.SetMousePosition(new Vector2(200, H - 200));
        Host.Step();

        Host.Input.Scroll(new Vector2(0, -2));
        Host.Step();
        // A wheel value of -2 gives 80, so one notch is 40 pixels and a negative value increases
        // the offset.
        Assert.Equal(80f, overlay.scroll.Y);
        Host.Input.Scroll(new Vector2(0, -1000));
        Host.Step();
        var end = overlay.scroll.Y;
        Host.Input.Scroll(new Vector2(0, -2));
        Host.Step();

        Assert.Equal(end, overlay.scroll.Y);
        // The exact text height is left open: 50 lines at no less than the font size of 20 give
        // 1000, and the view takes off less than the window's 400, so the end is at least 600.
        Assert.InRange(end, 50 * 20 - 400, 50 * 40);
        var glyphs = Host.Context.Ui.guiDrawList.quads.ToArray().Where(q => q.texture is not null).ToArray();
        // p2 is the top right corner; the limit skips glyphs near the top of the window, where its
        // title is.
        Assert.True(glyphs.Where(q => q.p2.Y < H - 60).All(q => q.clipped), "list lines are clipped to the view");
        Assert.Contains(glyphs, q => q.color == (Color32)new Color32(255, 255, 0, 255));
        Assert.Contains(glyphs, q => q.color == (Color32)Color.white);
    }

    [Fact]
    public void Absolute_labels_and_buttons_use_top_left_rectangles()
    {
        var hits = 0;
        var go = new GameObject("Console").AddComponent<Recorder>();
        go.onGui = _ =>
        {
            DebugGui.Label(new Rect(10, 20, 200, 30), "状态: ok", new GuiStyle { background = Color.black, textColor = Color.black });
            if (DebugGui.Button(new Rect(930, 40, 150, 60), "显示Key内容")) hits++;
        };
        // The screen starts 540 wide and the button at x 930, so it is widened first; the height
        // stays H to keep the conversions valid.
        Host.Screen.SetSize(1280, H);
        Host.Step();

        var background = Host.Context.Ui.guiDrawList.quads.ToArray().First();
        // The label spans y 20 to 50 from the top, so its lower edge p0 is at H - 50 and its upper
        // edge p2 at H - 20.
        Assert.Equal(new Vector2(10, H - 50), background.p0);
        Assert.Equal(new Vector2(210, H - 20), background.p2);
        ClickAt(1000, H - 70);
        Host.Step();
        Assert.Equal(1, hits);
    }

    [Fact]
    public void Layout_controls_outside_a_window_flow_down_the_screen()
    {
        var go = new GameObject("Console").AddComponent<Recorder>();
        var black = new GuiStyle { textColor = Color.black, wordWrap = true };
        go.onGui = _ =>
        {
            // The returned offset is dropped, so the list stays at its top. Its fixed height of
            // 300 is used up even by three short lines, which pushes the next label below it.
            DebugGuiLayout.BeginScrollView(Vector2.Zero, 300);
            for (var i = 0; i < 3; i++) DebugGuiLayout.Label($"key{i}:value", black, 540 - 20);
            DebugGuiLayout.EndScrollView();
            DebugGuiLayout.Label("after the list", black);
        };
        Host.Step();

        var glyphs = Host.Context.Ui.guiDrawList.quads.ToArray().Where(q => q.texture is not null).ToArray();
        Assert.True(glyphs.Length > 20);
        Assert.True(glyphs.All(q => q.color == (Color32)Color.black));
        Assert.Contains(glyphs, q => q.p2.Y < H - 300 && !q.clipped); // the label after the 300-pixel list
    }
}
