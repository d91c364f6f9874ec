/*
 * Checks the permission question drawn as a debug GUI when the client has a display. The test
 * requests the camera, steps a frame so that the buttons are drawn, presses one through Gui and
 * compares the handler that ran.
 */
using SDK;
using Tarvelo.Client.App;
using Tarvelo.Platform.Device;

namespace Tarvelo.Client.Tests.Device;

public sealed class PermissionPromptTests : ClientTest
{
    public PermissionPromptTests() : base(hasDisplay: true) { }

    [Theory]
    [InlineData(0, "granted Camera")]
    [InlineData(1, "denied Camera")]
    [InlineData(2, "for good Camera")]
    public void With_a_window_an_undecided_permission_is_asked_in_the_prompt(int button, string expected)
    {
        ClientStartup.Apply(new ClientSettings());
        var results = new List<string>();
        SDKManager.Instance.RequestPermission(EPermissionType.Camera,
            t => results.Add($"granted {t}"), t => results.Add($"denied {t}"), t => results.Add($"for good {t}"));
        Host.Step();
        var prompt = Assert.IsType<PermissionPromptWindow>(PermissionService.Current.prompt);
        Assert.Equal("android.permission.CAMERA", prompt.question);
        // Gui.Buttons sorts by position, so the row's index picks grant, deny or deny for good in
        // drawn order.
        var buttons = Gui.Buttons(Host);
        Assert.Equal(3, buttons.Length);

        Gui.Click(Host, buttons[button]);
        Assert.Empty(results); // answered while drawing: the result comes with the next frame
        Host.Step();

        Assert.Equal([expected], results);
        Assert.Null(prompt.question);
        // Once answered, the prompt must leave nothing in the draw list.
        Assert.Equal(0, Host.Context.Ui.guiDrawList.count);
    }
}
