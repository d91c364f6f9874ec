/*
 * Checks, on a host with a display, that permissions granted or revoked on the app's settings page
 * reach SDKManager. The constructor lays out the content files, builds the root and configures the
 * device; the tests then open the page through a window's button or through AppSettings.Open.
 * State is shared through statics such as AppSettingsPage.Current and PermissionService.Current.
 */
using OrvexManager;
using SDK;
using Tarvelo.Client.App;
using Tarvelo.Client.Tests.Ui;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;
using Tarvelo.Platform.Device;

namespace Tarvelo.Client.Tests.Device;

/// <summary>The app's settings page with a window: the packed content as in the page tests, but on a display.</summary>
public sealed class AppSettingsTests : ClientTest, IClassFixture<ContentPack>
{
    /// <summary>
    /// The content paths and files are in place before BuildRoot runs. Copying with overwrite keeps
    /// files left in the data folder by an earlier test from making the copy throw.
    /// </summary>
    public AppSettingsTests(ContentPack pack) : base(hasDisplay: true)
    {
        Host.Application.streamingAssetsPath = pack.BuiltIn;
        var data = OrvexTools.DataPath(Config.mMainProjectName);
        Directory.CreateDirectory(data);
        foreach (var file in Directory.EnumerateFiles(pack.MainArtFolder))
            File.Copy(file, Path.Combine(data, Path.GetFileName(file)), overwrite: true);
        BuildRoot();
        NativePlugin.Configure(new DeviceSettings());
    }

    [Fact]
    public void Agreeing_on_the_refused_permission_page_opens_the_settings_where_allowing_grants_it()
    {
        var page = WindowManager.Instance.OpenWindow<UISettingsPermission>(EPermissionType.Camera)!;
        Host.StepUntil(() => page.mDone, 30, "settings page");
        Assert.True(AppSettings.CanOpen);
        Assert.Null(AppSettingsPage.Current);

        page.Find<Button>("ButAgree")!.Press();

        Assert.False(page.mIsOpen);
        var settings = AppSettingsPage.Current!;
        Assert.True(settings.isOpen);
        Assert.DoesNotContain(UISettingsPermission.OpenFailedTips, Lines(LogType.Log));

        // Opening the settings grants nothing by itself; the check turns true only after Allow.
        Assert.False(SDKManager.Instance.CheckPermission(EPermissionType.Camera));
        settings.Allow(AndroidSDK.GetPermissionName(EPermissionType.Camera));
        Assert.True(SDKManager.Instance.CheckPermission(EPermissionType.Camera));
    }

    [Fact]
    public void A_permission_revoked_in_the_settings_is_asked_for_again()
    {
        // The last assertion needs a PermissionPromptWindow as the current prompt, and this test
        // assigns none itself, so startup is applied first.
        ClientStartup.Apply(new ClientSettings());
        PermissionService.Current.SetState("CAMERA", PermissionState.DeniedForGood);
        Assert.True(AppSettings.Open());

        // Revoking moves the permission out of DeniedForGood, a state in which a request would be
        // answered without a question. The question is then set within the request call, with no
        // frame stepped.
        AppSettingsPage.Current!.Revoke(AndroidSDK.GetPermissionName(EPermissionType.Camera));
        SDKManager.Instance.RequestPermission(EPermissionType.Camera, null, null, null);

        Assert.Equal("android.permission.CAMERA", Assert.IsType<PermissionPromptWindow>(PermissionService.Current.prompt).question);
    }
}
