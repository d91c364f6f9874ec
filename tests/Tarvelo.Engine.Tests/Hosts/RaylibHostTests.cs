using System.Numerics;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Hosting;
using Tarvelo.Engine.Input;

namespace Tarvelo.Engine.Tests.Hosts;

/// <summary>The window host under a real X display, driven the way a user would through xdotool.</summary>
public class RaylibHostTests
{
    private const int Width = 200;
    private const int Height = 300;

    private static RaylibHost OpenWindow(string title) => new(new EngineOptions
    {
        ScreenWidth = Width,
        ScreenHeight = Height,
        HasDisplay = true,
        EchoLogToConsole = false,
    }, title);

    [Fact]
    public void Mouse_and_keys_reach_the_engine_with_positions_from_the_bottom_left()
    {
        if (!WindowSession.HasDisplay()) return;
        var title = "tarvelo-input-" + Guid.NewGuid().ToString("N");
        using var host = OpenWindow(title);
        host.Run(2);
        var window = WindowSession.TakeWindow(title);

        WindowSession.XDoTool("mousemove", "--window", window, "50", "60");
        WindowSession.XDoTool("keydown", "--window", window, "a");
        host.Run(3);
        Assert.Equal(new Vector2(50, Height - 60), host.Context.Input.mousePosition);
        Assert.True(host.Context.Input.GetKey(KeyCode.A));

        WindowSession.XDoTool("keyup", "--window", window, "a");
        WindowSession.XDoTool("mousedown", "--window", window, "3");
        host.Run(3);
        Assert.False(host.Context.Input.GetKey(KeyCode.A));
        Assert.True(host.Context.Input.GetMouseButton(1));
        WindowSession.XDoTool("mouseup", "--window", window, "3");
        host.Run(3);
        Assert.False(host.Context.Input.GetMouseButton(1));
    }

    [Fact]
    public void With_touch_emulation_control_and_left_button_is_a_finger_not_a_click()
    {
        if (!WindowSession.HasDisplay()) return;
        var title = "tarvelo-touch-" + Guid.NewGuid().ToString("N");
        using var host = OpenWindow(title);
        host.touchEmulation = true;
        host.Run(2);
        var window = WindowSession.TakeWindow(title);

        WindowSession.XDoTool("mousemove", "--window", window, "40", "100");
        WindowSession.XDoTool("keydown", "--window", window, "Control_L", "Shift_L");
        WindowSession.XDoTool("mousedown", "--window", window, "1");
        host.Run(3);
        var input = host.Context.Input;
        Assert.False(input.GetMouseButton(0));
        var fingers = input.touches.OrderBy(t => t.fingerId).Select(t => (t.fingerId, t.position)).ToArray();
        Assert.Equal([(0, new Vector2(40, Height - 100)), (1, new Vector2(Width - 40, 100))], fingers);

        WindowSession.XDoTool("mouseup", "--window", window, "1");
        WindowSession.XDoTool("keyup", "--window", window, "Shift_L", "Control_L");
        host.Run(3);
        Assert.Equal(0, input.touchCount);
        Assert.False(input.GetMouseButton(0));
    }
}
