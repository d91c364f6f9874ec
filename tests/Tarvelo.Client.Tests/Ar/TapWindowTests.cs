/*
 * Opens a real desktop window, sends it mouse and keyboard input through xdotool, and counts the
 * events that one box in front of the camera sends back. The scene is built first and the host
 * runs two frames, after which the window is found by its title. The pointer is then moved to the
 * middle, Control is held in touch mode, and a click is made. The `sends` counter, raised by an
 * event listener, carries the result.
 */
using System.Numerics;
using Tarvelo.Client.App;
using Tarvelo.Client.Ar;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Hosting;
using Tarvelo.Engine.Physics;
using Tarvelo.Engine.Rendering;

namespace Tarvelo.Client.Tests.Ar;

/// <summary>In a real window a left click is a tap, and in touch mode a Control+click is finger 0: one cast each.</summary>
public sealed class TapWindowTests
{
    private const int Width = 320;
    private const int Height = 240;

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_click_in_the_window_is_one_tap(bool touchMode)
    {
        // Disposed after the host, because `using` variables are released in reverse order, so the
        // pointer stays held until the window is gone.
        using var pointer = PointerLock.Take();
        // A fresh GUID keeps the title unique, so the lookup below can't pick another window.
        var title = "tarvelo-taps-" + Guid.NewGuid().ToString("N");
        using var host = new RaylibHost(new EngineOptions
        {
            ScreenWidth = Width,
            ScreenHeight = Height,
            HasDisplay = true,
            EchoLogToConsole = false,
        }, title);
        host.touchEmulation = touchMode;

        new GameObject("Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var target = new GameObject("Target") { layer = PhysicsLayers.RaycastClick };
        target.transform.position = new Vector3(0, 0, 5);
        target.AddComponent<BoxCollider>().size = new Vector3(2, 2, 1);
        // Off while the click component gets its fields, so that it wakes with its type and event
        // already set.
        target.SetActive(false);
        var click = target.AddComponent<EventRaycastClick>();
        click.mEType = EventRaycastClick.EType.Loop;
        click.mEventEnum = EventEnum.TestAssetShaderEvent;
        target.SetActive(true);
        var sends = 0;
        EventManager.Instance.AddListening(EventEnum.TestAssetShaderEvent, _ => sends++);
        new GameObject("Input").AddComponent<InputManager>().isRun = true;
        host.Run(2);

        var window = XDo.TakeWindow(title);
        XDoTool("mousemove", "--window", window, (Width / 2).ToString(System.Globalization.CultureInfo.InvariantCulture), (Height / 2).ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (touchMode) XDoTool("keydown", "Control_L");
        try
        {
            // The engine must have seen Control down before the click comes, or the press could
            // count as a plain mouse click.
            if (touchMode) RunUntil(host, () => host.Context.Input.GetKey(Engine.Input.KeyCode.LeftControl));
            XDoTool("click", "1");
            RunUntil(host, () => sends > 0);
            // Frames enough for a second cast of the same press to show.
            host.Run(5);
        }
        finally
        {
            // Released even when a wait or the click throws, as the key would otherwise stay down
            // for whatever uses the display next.
            if (touchMode) XDoTool("keyup", "Control_L");
        }
        Assert.Equal(1, sends);
    }

    /// <summary>
    /// Runs single frames until the condition holds or the frames run out. Running out raises
    /// nothing, so a click that never arrives shows up as a count of 0 in the final assertion.
    /// </summary>
    private static void RunUntil(RaylibHost host, Func<bool> done, int maxFrames = 90)
    {
        for (var i = 0; i < maxFrames && !done(); i++) host.Run(1);
    }

    private static string XDoTool(params string[] args) => XDo.Run(args);
}
