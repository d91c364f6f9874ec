/*
 * Exercises the tools a developer sees on screen or on disk: the log overlay, the frame rate
 * label, the keyed console lines and the log file. The overlay reacts to Debug calls at once,
 * whereas key presses, the label and console lines take effect only when Host.Step runs a frame.
 * Tests therefore act first, step, and then look at the tool's state.
 */
using Tarvelo.Client.App;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Input;

namespace Tarvelo.Client.Tests.App;

public sealed class DeveloperToolsTests : ClientTest
{
    [Fact]
    public void The_log_overlay_collects_by_type_while_shown_and_S_toggles_it()
    {
        var overlay = LogSystem.Instance;
        // With warnings switched off, the line "filtered" must be missing from the list below,
        // while the other types still come through.
        overlay.m_LogWarnings = false;

        Debug.Log("one");
        Debug.LogWarning("filtered");
        Debug.LogError("two");
        // The press is only registered here; the overlay sees it in the frame run by the next
        // Step.
        Host.Input.PressKey(KeyCode.S);
        Host.Step();
        Assert.False(overlay.m_IsShowLogMsg);
        // Lines logged while the overlay is hidden are dropped, not kept for later, so this one is
        // absent after the second press shows it again.
        Debug.Log("while hidden");
        Host.Input.PressKey(KeyCode.S);
        Host.Step();
        Debug.LogException(new InvalidOperationException("three"));

        Assert.True(overlay.m_IsShowLogMsg);
        Assert.Equal(
            [("one", LogType.Log), ("two", LogType.Error), ("System.InvalidOperationException: three", LogType.Exception)],
            overlay.m_MsgList.Select(m => (m.m_Msg, m.m_Type)));
        Assert.Equal(overlay.m_ErrorColor, overlay.ColorOf(LogType.Exception));
        Assert.Equal(Color.white, overlay.ColorOf(LogType.Log));
        Assert.Equal(new Rect(20, 20, 500, 1040), overlay.m_WindowRect);
    }

    [Fact]
    public void The_overlay_keeps_the_last_501_lines_and_its_buttons_clear_and_hide()
    {
        var overlay = LogSystem.Instance;
        // Logs 0 to 599. With 501 lines kept, the oldest 99 (0 to 98) fall out, so the list starts
        // at 99.
        for (var i = 0; i < 600; i++) Debug.Log(i.ToString(System.Globalization.CultureInfo.InvariantCulture));

        Assert.Equal(501, overlay.m_MsgList.Count);
        Assert.Equal("99", overlay.m_MsgList[0].m_Msg);
        Assert.Equal("599", overlay.m_MsgList[^1].m_Msg);

        overlay.Clear();
        Assert.Empty(overlay.m_MsgList);
        overlay.Close();
        Debug.Log("after close");
        Assert.Empty(overlay.m_MsgList);
    }

    [Fact]
    public void Disabling_the_overlay_stops_listening_and_hides_it_and_enabling_starts_empty()
    {
        var overlay = LogSystem.Instance;
        Debug.Log("before");
        overlay.enabled = false;
        // Set by hand so that being hidden cannot explain the missing line: only having stopped
        // listening can.
        overlay.m_IsShowLogMsg = true;
        Debug.Log("while disabled");
        Assert.Equal(["before"], overlay.m_MsgList.Select(m => m.m_Msg));

        overlay.enabled = true;
        Assert.Empty(overlay.m_MsgList);
        Debug.Log("after");
        Assert.Equal(["after"], overlay.m_MsgList.Select(m => m.m_Msg));
    }

    [Fact]
    public void The_FPS_label_shows_in_the_first_frame_then_about_once_a_second()
    {
        var fps = new GameObject("fps").AddComponent<ShowFPS>();
        Host.Step();
        Assert.Equal("FPS:30.0", fps.label);

        // 1/16 is exact in binary, so sixteen frames add up to precisely one second without
        // rounding. That makes the strict "more than one second" limit testable.
        Host.frameTime = 1.0 / 16.0;
        Host.Step(16);
        Assert.Equal("FPS:30.0", fps.label); // exactly one second has not exceeded the interval
        Host.Step();
        Assert.Equal("FPS:16.0", fps.label); // 17 frames in 1.0625 s
    }

    [Fact]
    public void Console_lines_wait_until_the_next_frame_and_an_empty_text_removes_one()
    {
        // No console exists yet, so this line is lost; it does not turn up after the first frame
        // below.
        ConsoleSelf.AddKeyText("early", "ignored");
        ConsoleSelf.CreateInstance();
        // A second call must not place a second console, which the count below confirms.
        ConsoleSelf.CreateInstance();
        var console = ConsoleSelf.sInstance!;
        Assert.Single(Object.FindObjectsOfType<ConsoleSelf>());
        Assert.Equal("ConsoleSelf", console.gameObject.name);

        ConsoleSelf.AddKeyText("pos", "{0:F1},{1}", 1.3f, 2);
        var worker = new Thread(() => ConsoleSelf.AddKeyText("net", "wifi"));
        worker.Start();
        // Waiting for the worker makes sure its line is queued before the frame runs. Even so,
        // neither line is visible until Step merges them.
        worker.Join();
        Assert.Empty(console.AllKeyToValue);
        Host.Step();
        Assert.Equal(new Dictionary<string, string> { ["pos"] = "1.3,2", ["net"] = "wifi" }, console.AllKeyToValue);

        // The removal waits for a frame like an addition does. The console is disabled before that
        // frame, so both lines stay; once enabled again, the waiting removal is carried out.
        ConsoleSelf.RemoveKeyText("net");
        ConsoleSelf.SetEnabled(false);
        Host.Step();
        Assert.False(ConsoleSelf.GetEnabled());
        Assert.Equal(2, console.AllKeyToValue.Count); // disabled: nothing merged
        ConsoleSelf.SetEnabled(true);
        Host.Step();
        Assert.Equal(["pos"], console.AllKeyToValue.Keys);
    }

    [Fact]
    public void The_first_scene_places_the_developer_tools_only_in_developer_runs()
    {
        // The run without developer tools comes first, because the second root leaves them in
        // place and the checks for absence would then fail.
        BuildRoot();
        Assert.False(LogSystem.HasInstance);
        Assert.Null(ConsoleSelf.sInstance);
        Assert.Null(Object.FindObjectOfType<ShowFPS>());

        BuildRoot(new ClientSettings { dev = true });
        Assert.True(LogSystem.HasInstance);
        Assert.NotNull(ConsoleSelf.sInstance);
        Assert.NotNull(Object.FindObjectOfType<ShowFPS>());
    }

    [Fact]
    public void The_log_file_is_written_only_when_one_is_named()
    {
        // Without a file name there is nothing to open and the result is null.
        Assert.Null(ClientStartup.StartLogFile(new ClientSettings()));

        var path = Path.Combine(TempRoot, "logs", "client.log");
        // Leaving the block closes the file, so it can be read below and the later line is not in
        // it. This test makes no logs folder, so StartLogFile has to.
        using (ClientStartup.StartLogFile(new ClientSettings { logFile = path }))
        {
            Logger.Log("资源更新出错:" + "timeout");
            Debug.LogWarning("direct line");
        }
        Debug.Log("after close");

        Assert.Equal(["资源更新出错:timeout", "direct line"], File.ReadAllLines(path));
    }
}
