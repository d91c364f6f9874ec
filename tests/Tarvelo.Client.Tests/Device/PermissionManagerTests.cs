/*
 * Follows PermissionManager's flow for a permission group: an explanation page, the system's
 * questions after the agree button, then one true or false outcome. Apply starts a flow and waits
 * for its page, Prompt collects the system questions for the test to answer, and mOutcomes gathers
 * what the callback receives. PlayerPrefs marks record which groups were already asked about and
 * decide whether a later request shows the page at all. Answers take effect on the next Host step.
 */
using SDK;
using Tarvelo.Client.Tests.Ui;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;
using Tarvelo.Platform.Device;

namespace Tarvelo.Client.Tests.Device;

public sealed class PermissionManagerTests : ContentTest
{
    private readonly List<bool> mOutcomes = new();
    private readonly Prompt mPrompt = new();

    public PermissionManagerTests(ContentPack pack) : base(pack)
    {
        NativePlugin.Configure(new DeviceSettings());
        // Questions stay open until a test calls the stored reply, so the state between agreeing
        // and answering can be checked.
        PermissionService.Current.prompt = mPrompt;
    }

    private static PermissionManager PM => PermissionManager.Instance;

    /// <summary>Holds each question until the test answers it, as a person at the desktop would.</summary>
    private sealed class Prompt : IPermissionPrompt
    {
        public readonly List<(string permission, Action<PermissionState> reply)> asked = new();

        /// <summary>
        /// Adding to a list keeps the questions of a group apart, so each can be answered by its
        /// index.
        /// </summary>
        public void Ask(string permission, Action<PermissionState> answer) => asked.Add((permission, answer));
    }

    /// <summary>
    /// Use this only for a group not yet marked as asked about. For a marked group no page is made,
    /// Find returns null and reading mDone would throw. The wait matters because the tests press
    /// the page's buttons next.
    /// </summary>
    private UIApplyPermission Apply(EApplyPermissionGroup group)
    {
        PM.ApplyPermission(group, mOutcomes.Add);
        var page = (UIApplyPermission)WM.Find(nameof(UIApplyPermission))!;
        Host.StepUntil(() => page.mDone, 30, "explanation page");
        return page;
    }

    /// <summary>
    /// Reads the node's own active flag, which tells which permission's explanation the page has
    /// switched on.
    /// </summary>
    private static bool Shown(Window page, string node) => page.Find("CenterPanel", node)!.activeSelf;

    [Fact]
    public void The_first_location_request_explains_then_asks_the_system_and_a_grant_answers_true()
    {
        var page = Apply(EApplyPermissionGroup.Location);

        Assert.True(page.mIsOpen);
        Assert.Equal([true, false, false, false], new[] { "Location", "Camera", "Microphone", "Storage" }.Select(n => Shown(page, n)));
        Assert.Equal(560f, page.Find<RectTransform>("CenterPanel")!.sizeDelta.Y);
        Assert.Empty(mPrompt.asked);
        // The mark is still 0 while the page is open and becomes 1 on agreeing, before the system
        // answers. It records that the question was put, not how it was answered.
        Assert.Equal(0, PlayerPrefs.GetInt("Location_State"));
        Assert.True(PM.isWaiting);

        page.Find<Button>("ButAgree")!.Press();
        Assert.True(PM.isWaiting); // until the system answers
        Assert.False(page.mIsOpen);
        Assert.Equal(1, PlayerPrefs.GetInt("Location_State"));
        Assert.Equal(["android.permission.ACCESS_FINE_LOCATION"], mPrompt.asked.Select(a => a.permission));

        mPrompt.asked[0].reply(PermissionState.Granted);
        Assert.Empty(mOutcomes); // results come with the next frame
        Host.Step();

        Assert.Equal([true], mOutcomes);
        // The callback is dropped once used, so a later result can't report a second outcome for
        // this flow.
        Assert.Null(PM.OnAuthorizedCallBack);
        Assert.False(PM.isWaiting);
        Assert.Contains("用户同意授权：Location", Lines(LogType.Log));
    }

    /// <summary>
    /// Both kinds of refusal give false and differ only in the log line. The second request finds
    /// the mark set and answers from the permission's state.
    /// </summary>
    [Theory]
    [InlineData(PermissionState.Denied, "用户拒绝授权：Location")]
    [InlineData(PermissionState.DeniedForGood, "用户要求不再询问：Location")]
    public void After_a_refusal_the_next_request_answers_false_at_once_without_the_page_or_the_system(PermissionState answer, string log)
    {
        Apply(EApplyPermissionGroup.Location).Find<Button>("ButAgree")!.Press();
        mPrompt.asked[0].reply(answer);
        Host.Step();
        Assert.Equal([false], mOutcomes);
        Assert.Contains(log, Lines(LogType.Log));

        PM.ApplyPermission(EApplyPermissionGroup.Location, mOutcomes.Add);

        Assert.Equal([false, false], mOutcomes);
        // The page object from the first flow still exists, closed, so Find returns it; the check
        // is that it wasn't opened again.
        Assert.False(WM.Find(nameof(UIApplyPermission))!.mIsOpen);
        Assert.Single(mPrompt.asked);
    }

    // A group asked about in an earlier run answers from its main permission's state, with no page made.
    [Theory]
    [InlineData(EApplyPermissionGroup.Location, "ACCESS_FINE_LOCATION", true)]
    [InlineData(EApplyPermissionGroup.Location, "CAMERA", false)]
    [InlineData(EApplyPermissionGroup.Camera_Microphone_Storage, "CAMERA", true)]
    [InlineData(EApplyPermissionGroup.Camera_Microphone_Storage, "RECORD_AUDIO", false)]
    public void An_asked_group_answers_from_its_main_permission(EApplyPermissionGroup group, string granted, bool expected)
    {
        // Writes the mark under the key the manager uses, the enum name plus "_State", as if an
        // earlier run had asked. The microphone row shows that granting another member of the
        // group isn't enough: the camera alone decides.
        PlayerPrefs.SetInt(group + "_State", 1);
        PermissionService.Current.SetState(granted, PermissionState.Granted);

        PM.ApplyPermission(group, mOutcomes.Add);

        Assert.Equal([expected], mOutcomes);
        Assert.Null(WM.Find(nameof(UIApplyPermission)));
        Assert.Empty(mPrompt.asked);
        Assert.False(PM.isWaiting); // answered at once, nothing left to wait for
    }

    // Answers for camera, microphone and photo library write, in the order the results arrive.
    [Theory]
    [InlineData(PermissionState.Granted, PermissionState.Denied, PermissionState.DeniedForGood, true)]
    [InlineData(PermissionState.Denied, PermissionState.Granted, PermissionState.Granted, false)]
    [InlineData(PermissionState.DeniedForGood, PermissionState.Granted, PermissionState.Granted, false)]
    public void In_the_camera_group_the_first_result_decides_and_later_ones_are_ignored(
        PermissionState camera, PermissionState microphone, PermissionState storage, bool expected)
    {
        var page = Apply(EApplyPermissionGroup.Camera_Microphone_Storage);
        page.Find<Button>("ButAgree")!.Press();
        Assert.Equal(["android.permission.CAMERA", "android.permission.RECORD_AUDIO", "android.permission.WRITE_EXTERNAL_STORAGE"],
            mPrompt.asked.Select(a => a.permission));

        mPrompt.asked[0].reply(camera);
        mPrompt.asked[1].reply(microphone);
        mPrompt.asked[2].reply(storage);
        // The extra frame gives the later results time to arrive; there must still be exactly one
        // outcome.
        Host.Step(2);

        Assert.Equal([expected], mOutcomes);
        Assert.Equal(1, PlayerPrefs.GetInt("Camera_Microphone_Storage_State"));
        Assert.Equal(0, PlayerPrefs.GetInt("Location_State"));
    }

    [Fact]
    public void An_outcome_callback_may_start_the_next_flow_and_that_flow_keeps_its_callback()
    {
        var second = new List<bool>();
        PM.ApplyPermission(EApplyPermissionGroup.Location, granted =>
        {
            mOutcomes.Add(granted);
            // This starts the second flow from inside the first one's callback. A manager that
            // cleared its callback after invoking it would wipe the new one, and second would stay
            // empty.
            PM.ApplyPermission(EApplyPermissionGroup.Camera_Microphone_Storage, second.Add);
        });
        var page = (UIApplyPermission)WM.Find(nameof(UIApplyPermission))!;
        Host.StepUntil(() => page.mDone, 30, "explanation page");
        page.Find<Button>("ButAgree")!.Press();
        mPrompt.asked[0].reply(PermissionState.Denied);
        Host.Step();

        Assert.Equal([false], mOutcomes);
        // The same page instance is open again, now showing the camera group, so the reference
        // taken for the first flow can be used for the second.
        Assert.True(page.mIsOpen);
        Assert.True(PM.isWaiting);
        Assert.True(Shown(page, "Camera"));
        Assert.Equal(EApplyPermissionGroup.Camera_Microphone_Storage, PM.applyPermissionGroup);

        page.Find<Button>("ButAgree")!.Press();
        // Skips the location question, which was answered above. The replies must not raise a new
        // question while this loop runs, because adding to the list during enumeration throws.
        foreach (var (_, reply) in mPrompt.asked.Skip(1)) reply(PermissionState.Granted);
        Host.Step();
        Assert.Equal([true], second);
    }

    [Fact]
    public void A_group_outside_the_list_answers_false_without_asking_the_system()
    {
        // The value 7 is no named group. The page is still shown, but agreeing answers false at
        // once, without a frame, and the later step must not add a second outcome.
        var other = (EApplyPermissionGroup)7;
        var page = Apply(other);

        page.Find<Button>("ButAgree")!.Press();

        Assert.Equal([false], mOutcomes);
        Assert.Null(PM.OnAuthorizedCallBack);
        Assert.Empty(mPrompt.asked);
        Host.Step();
        Assert.Equal([false], mOutcomes);
    }

    [Fact]
    public void The_settings_mark_is_kept_per_group_and_separate_from_the_request_mark()
    {
        Assert.Equal(0, PM.GetSettingsPermissionState(EApplyPermissionGroup.Camera_Microphone_Storage));

        PM.SetSettingsPermissionState(EApplyPermissionGroup.Camera_Microphone_Storage);

        // The settings mark has the suffix "_Setting" and the request mark "_State", so setting
        // one leaves the other at 0 for the same group.
        Assert.Equal(1, PlayerPrefs.GetInt("Camera_Microphone_Storage_Setting"));
        Assert.Equal(1, PM.GetSettingsPermissionState(EApplyPermissionGroup.Camera_Microphone_Storage));
        Assert.Equal(0, PM.GetSettingsPermissionState(EApplyPermissionGroup.Location));
        Assert.Equal(0, PM.GetApplyPermissionGroupState(EApplyPermissionGroup.Camera_Microphone_Storage));

        PM.SetApplyPermissionGroupState(EApplyPermissionGroup.Location);
        Assert.Equal(1, PM.GetApplyPermissionGroupState(EApplyPermissionGroup.Location));
        Assert.Equal(1, PlayerPrefs.GetInt("Location_State"));
    }
}
