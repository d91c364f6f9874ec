/*
 * Tests SceneFSM without loading scenes: FakeState objects are registered under state numbers and
 * share mCalls, so the order of exits and entries can be compared as one list. The remaining tests
 * cover how the positioning settings of the current project are filled from the defaults in
 * Config.
 */
using Tarvelo.Client.App;
using Tarvelo.Client.Net;
using Tarvelo.Client.Scenes;
using Tarvelo.Engine.Core;

namespace Tarvelo.Client.Tests.Scenes;

public sealed class SceneFsmTests : ClientTest
{
    private readonly List<string> mCalls = new();

    private SceneFSM Fsm => SceneFSM.Instance;

    [Fact]
    public void Changing_to_the_current_state_does_nothing_and_the_first_change_has_no_exit()
    {
        Fsm.AddFSM(1, new FakeState("main", mCalls));
        Fsm.AddFSM(2, new FakeState("ar", mCalls));
        // Number 2 is already taken, and the expected "ar:enter" shows that the first registration
        // stays in force.
        Fsm.AddFSM(2, new FakeState("second", mCalls));
        Fsm.ChangeFSM(SceneFSM.SceneName.MainScene);
        // A repeated request for the current state leaves no trace: neither an exit nor a second
        // entry is in the expected list.
        Fsm.ChangeFSM(SceneFSM.SceneName.MainScene);
        Fsm.ChangeFSM(SceneFSM.SceneName.ARScene);
        Assert.Equal(new[] { "main:enter", "main:exit", "ar:enter" }, mCalls);
        Assert.Equal(2, Fsm.CurState);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_failing_exit_or_entry_is_logged_and_the_machine_still_lands_in_the_new_state(bool exitThrows, bool enterThrows)
    {
        Fsm.AddFSM(1, new FakeState("main", mCalls) { ThrowOnExit = exitThrows });
        Fsm.AddFSM(2, new FakeState("ar", mCalls) { ThrowOnEnter = enterThrows });
        // Puts the machine in state 1 so that the change has a state to exit; the calls made so
        // far are cleared to leave only the change itself.
        Fsm.InitState(1);
        mCalls.Clear();

        Fsm.ChangeFSM(SceneFSM.SceneName.ARScene);

        Assert.Equal(new[] { "main:exit", "ar:enter" }, mCalls);
        // The state number moves on even if both calls throw; otherwise the machine would stay in
        // a state that it had already exited.
        Assert.Equal(2, Fsm.CurState);
        var errors = Lines(LogType.Error).ToArray();
        // One error line per failure: with both throwing, the failed exit does not keep the entry
        // from running and being logged too.
        Assert.Equal((exitThrows ? 1 : 0) + (enterThrows ? 1 : 0), errors.Length);
        if (exitThrows) Assert.Contains("SceneFSM - ChangeFSM:main exit failed", errors);
        if (enterThrows) Assert.Contains("SceneFSM - ChangeFSM:ar enter failed", errors);
    }

    // Project settings "key|secret|address|app"; "" for an empty one.
    [Theory]
    [InlineData("k1|s1|https://a|id1", "k1|s1|https://a|id1")]
    [InlineData("k1|s1|https://a|", "k1|s1|https://a|defApp")]
    [InlineData("|||", "defKey|defSecret|https://def|defApp")]
    public void Empty_positioning_settings_of_the_current_project_take_the_defaults(string settings, string expected)
    {
        Config.SetServiceDefaults("defKey", "defSecret", "https://def", "defApp");
        var v = settings.Split('|');
        var project = new UserData.ProjectInfo { apiKey = v[0], apiSecret = v[1], clsAddress = v[2], clsAppId = v[3] };
        UserData.Instance.mCurProjectInfo = project;

        Fsm.SetCloudLocalizationServiceConfig();

        // The fill writes into the project record itself, so the result is read from the same
        // object.
        Assert.Equal(expected, string.Join("|", project.apiKey, project.apiSecret, project.clsAddress, project.clsAppId));
        // The default secret may be filled in but must not reach the log.
        Assert.DoesNotContain(Lines(LogType.Log), l => l.Contains("defSecret", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_current_project_the_positioning_fill_refuses_with_an_error_line()
    {
        // With no record there is nothing to fill; the call must return after one error line
        // rather than throw.
        UserData.Instance.mCurProjectInfo = null;
        Fsm.SetCloudLocalizationServiceConfig();
        Assert.Equal(new[] { "当前项目为空，无法设置定位服务参数" }, Lines(LogType.Error));
    }

}
