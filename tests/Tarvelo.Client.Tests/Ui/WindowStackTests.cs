/*
 * Checks the window manager's stack, open order and visibility, and the drawing orders UIRoot
 * gives to canvases. The constructor saves a layout for each test page, so that opens can load
 * them. The main theory plays short step scripts through Do, then compares the hook log and the
 * manager's three collections with the expected strings. Other tests cover destroying, a missing
 * layout, per-frame updates and the glasses' canvas.
 */
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Client.Tests.Ui;

public sealed class WindowStackTests : WindowTest
{
    public WindowStackTests()
    {
        foreach (var name in new[] { "A", "B", "C", "P", "F", "Q", "M" }) SaveCanvasLayout(name);
    }

    /// <summary>
    /// Runs one step, a verb and usually a page name, such as "open A" or "destroy C". Opens need a
    /// type, hence the switch; closes pass the name straight on, so "close Nobody" can test an
    /// unknown window. Anything unlisted throws, so a typing mistake in a row fails the test.
    /// </summary>
    private void Do(string step)
    {
        var parts = step.Split(' ');
        switch (parts[0])
        {
            case "open":
                _ = parts[1] switch
                {
                    "A" => (Window?)WM.OpenWindow<A>(),
                    "B" => WM.OpenWindow<B>(),
                    "C" => WM.OpenWindow<C>(),
                    "P" => WM.OpenWindow<P>(),
                    "F" => WM.OpenWindow<F>(),
                    _ => throw new ArgumentException(step),
                };
                break;
            case "close":
                WM.CloseWindow(parts[1], false);
                break;
            case "destroy":
                WM.CloseWindow(parts[1], true);
                break;
            case "back":
                // Unlike the other steps, this one also advances a frame, because the key press is
                // handled during Host.Step.
                PressBack();
                break;
            default:
                throw new ArgumentException(step);
        }
    }

    private static string Names(IEnumerable<Window> windows) => string.Join(",", windows.Select(w => w.mName));

    // Stacks are listed bottom to top.
    [Theory]
    [InlineData("open F;open A;open P;open B", "F:init F:open A:init A:open P:init P:open B:init P:close A:close F:open B:open", "B", "F,A,P,B", "F,B")]
    [InlineData("open F;open A;open C;close C", "F:init F:open A:init A:open C:init A:close F:close C:open C:close A:reload F:open", "A", "F,A", "F,A")]
    // A is already in the open order, so B stays above it there; B is hidden, so the back key goes to A.
    [InlineData("open A;open B;open A;back", "A:init A:open B:init A:close B:open B:close A:open A:home A:close", "", "A,B", "")]
    [InlineData("open F;open A;open A", "F:init F:open A:init A:open F:open A:open", "A", "F,A", "F,A")]
    // A popup hidden by a page over it is closed again but stays in the stack.
    [InlineData("open A;open P;open C;close P", "A:init A:open P:init P:open C:init P:close C:open P:close", "A,P,C", "A,P,C", "A,C")]
    [InlineData("open A;open C;destroy C;open C", "A:init A:open C:init A:close C:open C:destroy A:reload C:init A:close C:open", "A,C", "A,C", "C")]
    [InlineData("open A;open C;destroy A", "A:init A:open C:init A:close C:open A:destroy", "C", "C", "C")]
    // The fixed bar opened last is not what the back key closes.
    [InlineData("open A;open F;back", "A:init A:open F:init F:open A:home A:close", "", "A,F", "F")]
    [InlineData("open A;close Nobody;destroy Nobody", "A:init A:open", "A", "A", "A")]
    public void Opens_closes_and_the_back_key_follow_the_stack_rules(string steps, string hooks, string stack, string openOrder, string shown)
    {
        foreach (var step in steps.Split(';')) Do(step);

        Assert.Equal(hooks, string.Join(" ", TestPage.Log));
        // Both collections enumerate newest first, so they are reversed to match the bottom to top
        // order of the rows.
        Assert.Equal(stack, Names(WM.mStackWindows.Reverse()));
        Assert.Equal(openOrder, Names(WM.mOpenWindows.Reverse()));
        // Shown windows come in mWindowList order, which is neither the stack nor the open order.
        Assert.Equal(shown, Names(WM.mWindowList.Where(w => w.mIsOpen)));
        // The open flag and the layout's active state must agree for closed windows too, not just
        // for the shown ones.
        foreach (var w in WM.mWindowList) Assert.Equal(w.mIsOpen, w.mGameObject!.activeSelf);
    }

    [Fact]
    public void Closing_with_destroy_removes_the_layout_and_a_later_open_loads_it_again()
    {
        var first = WM.OpenWindow<C>()!;
        // Kept because the window is gone from the manager after the close, while the test still
        // has to look at its layout.
        var layout = first.mGameObject!;
        WM.CloseWindow("C", true);
        // The frame lets the destruction of the layout take effect before isDestroyed is read.
        Host.Step();

        Assert.True(layout.isDestroyed);
        Assert.Null(WM.Find("C"));
        var second = WM.OpenWindow<C>()!;
        Assert.NotSame(first, second);
        Assert.True(second.mDone);
        Assert.Contains("Destroy Window:C", Lines(LogType.Log));
    }

    [Fact]
    public void A_window_without_a_layout_never_opens_and_queues_later_opens()
    {
        // Removes the layout the constructor saved, so the load of B finds nothing.
        File.Delete(Path.Combine(BuiltIn, "prefabs", "ui", "B.prefab"));
        var b = WM.OpenWindow<B>("x")!;
        WM.OpenWindow<B>("y");

        Assert.False(b.mDone);
        Assert.False(b.mIsOpen);
        Assert.Empty(WM.mStackWindows);
        // The window stays registered though it never loaded, so the second open meets the same
        // instance; the single error line below shows that it started no second failing load.
        Assert.Same(b, WM.Find(typeof(B)));
        Assert.Single(Lines(LogType.Error), l => l == "ResourcesLoad错误，找不到对应资源：prefabs/ui/B");
    }

    [Fact]
    public void Window_updates_reach_loaded_shown_windows_only()
    {
        var a = WM.OpenWindow<A>()!;
        var c = WM.OpenWindow<C>()!;
        var updates = new List<string>();
        // Samples the loaded, open windows right after the manager's update in each frame. Opening
        // C has closed A by then, so the last sample is C alone.
        AfterWindowUpdate = () => updates.Add(Names(WM.mWindowList.Where(w => w.mDone && w.mIsOpen)));
        Host.Step();
        Assert.False(a.mIsOpen);
        Assert.True(c.mIsOpen);
        Assert.Equal("C", updates[^1]);
    }

    [Theory]
    // type, authored root order, nested canvases → the root's order and the type's next counter, for two windows
    [InlineData("Normal", 0, 2, 101, 104, 5, 109)]
    [InlineData("Popup", 3, 0, 504, 502, 0, 502)]
    public void Each_type_counts_drawing_orders_from_its_value_over_all_canvases_of_its_windows(
        string type, int authored, int nested, int firstRoot, int counterAfterFirst, int secondAuthored, int secondRoot)
    {
        var windowType = Enum.Parse<WindowType>(type);
        SaveCanvasLayout("One", authored, nested);
        SaveCanvasLayout("Two", secondAuthored);
        var root = UIRoot.Instance;
        var one = root.Instantiate(new Layout(windowType), Tarvelo.Engine.Assets.Resources.Load<GameObject>("prefabs/ui/One")!);
        // The root gets the type's counter plus its authored order: Popup starts at 501, so an
        // authored 3 gives 504.
        Assert.Equal(firstRoot, one.GetComponent<Canvas>()!.sortingOrder);
        // Taking the authored order off the root gives the base, to which each nested canvas adds
        // its own order i: 101 gives 102 and 103. Passing true includes the inactive nested
        // canvases, and Skip(1) drops the root.
        Assert.Equal(Enumerable.Range(1, nested).Select(i => i + firstRoot - authored),
            one.GetComponentsInChildren<Canvas>(true).Skip(1).Select(c => c.sortingOrder));
        // The counter moves on by the number of canvases, not by authored orders: Normal goes from
        // 101 to 104 for three canvases, Popup from 501 to 502 for one, despite its authored 3.
        Assert.Equal(counterAfterFirst, root.mWindowSortingOrderList[windowType]);

        var two = root.Instantiate(new Layout(windowType), Tarvelo.Engine.Assets.Resources.Load<GameObject>("prefabs/ui/Two")!);
        // The second window starts from the counter the first one left: 104 + 5 = 109.
        Assert.Equal(secondRoot, two.GetComponent<Canvas>()!.sortingOrder);
        Assert.Same(root.mUICanvasRoot, one.transform.parent);
    }

    [Fact]
    public void Glasses_windows_go_on_the_world_canvas_hit_by_the_glasses_pointer()
    {
        var m = WM.OpenWindow<M>()!;

        Assert.Same(UIRoot.Instance.mMRCanvasRoot.transform, m.mTransform!.parent);
        // The saved layout carries a GraphicRaycaster, so its absence here shows that it was
        // replaced by the world canvas one, not merely joined by it.
        Assert.Null(m.mGameObject!.GetComponent<GraphicRaycaster>());
        Assert.NotNull(m.mGameObject.GetComponent<WorldCanvasRaycaster>());
        Assert.Equal(301, m.mGameObject.GetComponent<Canvas>()!.sortingOrder);
    }

    /// <summary>
    /// Carries just a window type into UIRoot.Instantiate, so drawing orders can be tested without
    /// opening a window through the manager.
    /// </summary>
    private sealed class Layout : Window
    {
        public Layout(WindowType type) => mWindowType = type;
    }
}
