/*
 * Drives the settings page as a user would, with mouse clicks on the quads it draws, and through
 * its Allow and Revoke methods, then reads the outcome from PermissionService. Buttons turns the
 * last frame's draw list into click points, and Click feeds a press and a release to the host. The
 * page and the permission states belong to the current run, so a test that starts a second host
 * sees that host's state. A frame has to be stepped after opening or closing before the draw list
 * shows the change.
 */
using System.Numerics;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Hosting;
using Tarvelo.Platform.Device;

namespace Tarvelo.Platform.Tests.Device;

public sealed class AppSettingsPageTests : IDisposable
{
    /// <summary>
    /// HasDisplay makes the page available although no window exists, so its drawing and clicks can
    /// be tested on a headless host.
    /// </summary>
    private readonly HeadlessHost mHost = new(new EngineOptions { HasDisplay = true, EchoLogToConsole = false });

    public AppSettingsPageTests() => mHost.Step();

    public void Dispose() => mHost.Dispose();

    /// <summary>Centres of the drawn buttons (plain quads of button size), top row first, left to right.</summary>
    private Vector2[] Buttons() =>
        mHost.Context.Ui.guiDrawList.quads.ToArray()
            .Where(q => q.texture is null && q.p2.X - q.p0.X is > 10 and < 300 && MathF.Abs(q.p2.Y - q.p0.Y) > 10)
            .Select(q => new Vector2((q.p0.X + q.p2.X) / 2, (q.p0.Y + q.p2.Y) / 2))
            .OrderByDescending(p => p.Y).ThenBy(p => p.X)
            .ToArray();

    /// <summary>
    /// Press and release each get a frame of their own, so the page sees the button go down and
    /// then come up at the same point.
    /// </summary>
    private void Click(Vector2 at)
    {
        mHost.Input.SetMousePosition(at);
        mHost.Input.MouseButtonDown(0);
        mHost.Step();
        mHost.Input.MouseButtonUp(0);
        mHost.Step();
    }

    [Fact]
    public void Headless_there_is_no_page_to_open()
    {
        // The newer host becomes the current run and has no display, so the class's own host does
        // not make the page available here.
        using var headless = new HeadlessHost(new EngineOptions { EchoLogToConsole = false });
        headless.Step();

        Assert.False(AppSettingsPage.CanOpen);
        Assert.False(AppSettingsPage.Open());
        Assert.Null(AppSettingsPage.Current);
        headless.Step();
        Assert.Equal(0, headless.Context.Ui.guiDrawList.count);
    }

    [Fact]
    public void With_a_window_the_page_opens_once_per_run_and_closes_without_drawing()
    {
        Assert.True(AppSettingsPage.CanOpen);
        Assert.True(AppSettingsPage.Open());
        var page = AppSettingsPage.Current!;
        Assert.True(page.isOpen);
        // Opening an open page succeeds and keeps the same object.
        Assert.True(AppSettingsPage.Open());
        Assert.Same(page, AppSettingsPage.Current);
        mHost.Step();
        Assert.NotEqual(0, mHost.Context.Ui.guiDrawList.count);

        page.Close();
        mHost.Step();
        Assert.False(page.isOpen);
        Assert.Equal(0, mHost.Context.Ui.guiDrawList.count);

        // Reopening brings back the object that was closed, which is why the old reference reads
        // as open again.
        Assert.True(AppSettingsPage.Open());
        Assert.True(page.isOpen);
    }

    // Revoking in the settings always leaves a permission that may be asked for again.
    [Theory]
    [InlineData(PermissionState.Ask, true, PermissionState.Granted)]
    [InlineData(PermissionState.DeniedForGood, true, PermissionState.Granted)]
    [InlineData(PermissionState.Granted, false, PermissionState.Denied)]
    [InlineData(PermissionState.DeniedForGood, false, PermissionState.Denied)]
    public void Allow_and_revoke_set_the_permission_service_state(PermissionState before, bool allow, PermissionState after)
    {
        // The short name and the one with the android.permission prefix stand for the same
        // permission: the state is set by one and read by the other.
        PermissionService.Current.SetState("CAMERA", before);
        AppSettingsPage.Open();

        if (allow) AppSettingsPage.Current!.Allow("android.permission.CAMERA");
        else AppSettingsPage.Current!.Revoke("android.permission.CAMERA");

        Assert.Equal(after, PermissionService.Current.GetState("android.permission.CAMERA"));
        // A permission that was not touched must keep its initial state.
        Assert.Equal(PermissionState.Ask, PermissionService.Current.GetState("RECORD_AUDIO"));
    }

    [Fact]
    public void Each_row_s_buttons_change_that_permission_and_the_last_button_closes()
    {
        PermissionService.Current.SetState("ACCESS_FINE_LOCATION", PermissionState.DeniedForGood);
        AppSettingsPage.Open();
        mHost.Step();
        var buttons = Buttons();
        // Two buttons per row plus the closing one: five permissions give 11. Row n, counted from
        // 0, has allow at 2n and revoke at 2n + 1, so index 2 is row 1's allow and index 9 is row
        // 4's revoke.
        Assert.Equal(AppSettingsPage.Permissions.Count * 2 + 1, buttons.Length);

        Click(buttons[2]); // the location row's allow
        Click(buttons[9]); // the photo library write row's revoke

        var states = AppSettingsPage.Permissions.Select(p => PermissionService.Current.GetState(p.permission)).ToArray();
        Assert.Equal([PermissionState.Ask, PermissionState.Granted, PermissionState.Ask, PermissionState.Ask, PermissionState.Denied], states);

        Click(buttons[^1]);
        Assert.False(AppSettingsPage.Current!.isOpen);
        mHost.Step(); // closed while drawing: the next frame draws nothing
        Assert.Equal(0, mHost.Context.Ui.guiDrawList.count);
    }

    [Fact]
    public void Each_run_starts_without_a_page()
    {
        AppSettingsPage.Open();
        // The first host is still alive with its page open, so a null here shows that the page is
        // tied to the run and not kept for the whole process.
        using var next = new HeadlessHost(new EngineOptions { HasDisplay = true, EchoLogToConsole = false });
        Assert.Null(AppSettingsPage.Current);
    }
}
