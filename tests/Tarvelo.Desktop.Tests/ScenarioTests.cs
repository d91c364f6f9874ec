/*
 * Runs scenario scripts through the desktop program in a process of its own and checks the exit
 * code and the lines it prints. Play writes the script into a temporary folder that belongs to the
 * test, starts the program headless on it and hands back the exit code with both output streams. A
 * step that passes prints a line starting with ok, the first that fails prints FAIL with its
 * reason, and a script that cannot be read is reported on the error stream instead. The parser is
 * also called directly, in the test's own process, where its exact message or its parsed steps
 * matter.
 */
namespace Tarvelo.Desktop.Tests;

public sealed class ScenarioTests : IDisposable
{
    private readonly string mRoot = Path.Combine(Path.GetTempPath(), "tarvelo-scenario-" + Guid.NewGuid().ToString("N"));

    public ScenarioTests() => Directory.CreateDirectory(mRoot);

    public void Dispose()
    {
        // A folder that cannot be removed because of an IOException is left behind, so that
        // cleaning up does not fail a test that has passed.
        try
        {
            Directory.Delete(mRoot, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The data folder lies under mRoot, so a run finds no state from another test. Arguments in
    /// more come after the fixed ones, as the frame limit does in the cut-short run.
    /// </summary>
    private DesktopProcess.Result Play(string script, params string[] more)
    {
        var file = Path.Combine(mRoot, "scenario.txt");
        File.WriteAllText(file, script);
        return DesktopProcess.Run(withoutDisplay: true,
            ["--headless", "--data", Path.Combine(mRoot, "data"), "--server", "http://127.0.0.1:9", "--script", file, .. more]);
    }

    [Fact]
    public void Passing_steps_print_ok_each_and_the_run_ends_with_0()
    {
        // The comment and the blank line are no steps; the two real steps must each leave their ok
        // line.
        var r = Play("# boot\n\nframes 3\nexpect-log \"MainScene loaded\"\n");

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}{r.Stderr}");
        // The line break in the expected text pins the end of the line, so "ok frames 30" would
        // not do. Line endings are made alike first, since they differ between platforms.
        Assert.Contains("ok frames 3\n", r.Stdout.ReplaceLineEndings("\n"));
        Assert.Contains("ok expect-log \"MainScene loaded\"\n", r.Stdout.ReplaceLineEndings("\n"));
    }

    // script → the failure line's start; nothing after the failing step runs
    [Theory]
    [InlineData("wait-window UINope 0.2\nframes 1\n", "FAIL wait-window UINope 0.2 (line 1): window UINope not open after 0.2 s")]
    [InlineData("frames 1\nclick UINope/Button\nframes 1\n", "FAIL click UINope/Button (line 2): window UINope not open")]
    [InlineData("key NoSuchKey\n", "FAIL key NoSuchKey (line 1):")]
    [InlineData("sms-code 13800000000\n", "FAIL sms-code 13800000000 (line 1): no local server issues codes in this run")]
    [InlineData("screenshot shot.png\n", "FAIL screenshot shot.png (line 1): screenshot needs a window")]
    [InlineData("wait-window UIStartup 10\nwait-image UIStartup 0.2\n", "FAIL wait-image UIStartup 0.2 (line 2): UIStartup is not a raw image after 0.2 s")]
    [InlineData("wait-scene ARScene 0.2\n", "FAIL wait-scene ARScene 0.2 (line 1): scene MainScene, state MainScene after 0.2 s")]
    [InlineData("wait-scene Moon\n", "FAIL wait-scene Moon (line 1): unknown scene Moon (one of None, MainScene, ARScene, MRScene, ARImageRecongnizer)")]
    [InlineData("wait-scene 2\n", "FAIL wait-scene 2 (line 1): unknown scene 2")]
    [InlineData("wait-window UIStartup 10\nwait-hidden UIStartup/Logo 0.2\n", "FAIL wait-hidden UIStartup/Logo 0.2 (line 2): UIStartup/Logo is shown after 0.2 s")]
    [InlineData("wait-window UIStartup 10\nwait-hidden UIStartup/Nope 0.2\n", "FAIL wait-hidden UIStartup/Nope 0.2 (line 2): no node UIStartup/Nope after 0.2 s")]
    [InlineData("wait-state Playing 0.2\n", "FAIL wait-state Playing 0.2 (line 1): no session in this scene after 0.2 s")]
    [InlineData("wait-state Dancing\n", "FAIL wait-state Dancing (line 1): unknown session state Dancing (one of None, Init, StartLocalizer, LocalizerSucceed, Playing, Finish)")]
    [InlineData("permission CAMERA maybe\n", "FAIL permission CAMERA maybe (line 1): unknown answer maybe (grant, deny or never)")]
    [InlineData("wait-window UIStartup 10\nsave-image UIStartup/Logo logo.png\n", "FAIL save-image UIStartup/Logo logo.png (line 2): Logo is not an image after 10 s")]
    [InlineData("wait-window UIWarmPrompt 30\nwait-text UIWarmPrompt/CenterPanel[没有]/ButAgree/Name 同意 0.2\n", "FAIL wait-text UIWarmPrompt/CenterPanel[没有]/ButAgree/Name 同意 0.2 (line 2): no node UIWarmPrompt/CenterPanel[没有]/ButAgree/Name after 0.2 s")]
    [InlineData("wait-shown UINope/Button 0.2\n", "FAIL wait-shown UINope/Button 0.2 (line 1): window UINope not open after 0.2 s")]
    [InlineData("wait-object Nowhere active 0.2\n", "FAIL wait-object Nowhere active 0.2 (line 1): no object Nowhere after 0.2 s")]
    [InlineData("wait-object ScenarioRunner inactive 0.2\n", "FAIL wait-object ScenarioRunner inactive 0.2 (line 1): ScenarioRunner is active after 0.2 s")]
    [InlineData("wait-field ScenarioRunner Passed True 0.2\n", "FAIL wait-field ScenarioRunner Passed True 0.2 (line 1): ScenarioRunner.Passed is null after 0.2 s")]
    [InlineData("wait-field ScenarioRunner transform.childCount 2 0.2\n", "FAIL wait-field ScenarioRunner transform.childCount 2 0.2 (line 1): ScenarioRunner.transform.childCount is 0 after 0.2 s")]
    [InlineData("wait-field ScenarioRunner mNope 1 0.2\n", "FAIL wait-field ScenarioRunner mNope 1 0.2 (line 1): ScenarioRunner has no public member mNope after 0.2 s")]
    [InlineData("expect-quit 0.2\n", "FAIL expect-quit 0.2 (line 1): the app did not quit after 0.2 s")]
    public void The_first_failing_step_prints_its_reason_and_ends_the_run_with_1(string script, string failure)
    {
        var r = Play(script);

        // A script refused before the run gives 1 as well, so the exit code alone does not show
        // that a step failed; the FAIL line looked for below does.
        Assert.Equal(1, r.ExitCode);
        var lines = r.Stdout.ReplaceLineEndings("\n").Split('\n');
        // FindIndex gives -1 when no line begins with FAIL, and the next assertion then shows the
        // whole output.
        var fail = Array.FindIndex(lines, l => l.StartsWith("FAIL", StringComparison.Ordinal));
        Assert.True(fail >= 0, r.Stdout);
        // Compared by its start, as some cases give only part of the reason: the one for NoSuchKey
        // stops at the colon.
        Assert.StartsWith(failure, lines[fail]);
        // In the first case "frames 1" follows the failing wait, and an "ok frames 1" after the
        // FAIL line would show that the run had gone on.
        Assert.DoesNotContain(lines.Skip(fail + 1), l => l.StartsWith("ok", StringComparison.Ordinal));
    }

    [Fact]
    public void The_app_is_in_the_main_scene_from_the_start_and_a_page_that_never_opened_counts_as_hidden()
    {
        // UIARView is not open here, so both the page and a node below it pass as hidden. A
        // missing node in a page that is open is a failure instead, as the UIStartup/Nope case
        // above shows.
        var r = Play("wait-scene MainScene 5\nwait-hidden UIARView 0.2\nwait-hidden UIARView/TopPanel/Return 0.2\npermission CAMERA grant\n");

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}{r.Stderr}");
        // One ok for each of the four script lines, so no step was passed over in silence.
        Assert.Equal(4, r.Stdout.ReplaceLineEndings("\n").Split('\n').Count(l => l.StartsWith("ok ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Pages_rows_by_their_text_scene_objects_and_their_fields_are_looked_at_without_acting()
    {
        // The text in square brackets picks the row that shows it; with a text that no row has,
        // the failing case above gets "no node". The first wait allows 30 seconds for the page to
        // open, so the later steps need only one each. ScenarioRunner is the object looked at
        // because it exists in any run that plays a script.
        var r = Play("wait-window UIWarmPrompt 30\nwait-shown UIWarmPrompt/CenterPanel/ButAgree 1\n" +
                     "wait-text UIWarmPrompt/CenterPanel[温馨提示]/ButAgree/Name 同意 1\nwait-object ScenarioRunner active 1\n" +
                     "wait-field ScenarioRunner transform.childCount 0 1\nwait-field ScenarioRunner name ScenarioRunner 1\n");

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}{r.Stderr}");
        Assert.Equal(6, r.Stdout.ReplaceLineEndings("\n").Split('\n').Count(l => l.StartsWith("ok ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_run_cut_short_by_its_frame_limit_fails_the_scenario()
    {
        // The step needs 100 frames and the run stops after 5, so the step itself neither passes
        // nor fails. The run must still not end with 0.
        var r = Play("frames 100\n", "--frames", "5");

        Assert.Equal(1, r.ExitCode);
        Assert.Contains("FAIL the run ended before the scenario did", r.Stdout);
    }

    [Theory]
    [InlineData("jump 3", "line 1: unknown step 'jump'")]
    [InlineData("frames", "line 1: frames takes 1 argument(s)")]
    [InlineData("\nwait-window UIStartup soon", "line 2: 'soon' is not a number")]
    [InlineData("type A/B \"open", "line 1: unclosed quote")]
    [InlineData("drag A/B 1 2 3", "line 1: drag takes 3 argument(s)")]
    [InlineData("picture lantern seen", "line 1: picture takes found, lost or auto, not 'seen'")]
    [InlineData("drag-object Cube 10 up", "line 1: 'up' is not a number")]
    [InlineData("wheel A/B 3 shift", "line 1: wheel takes 'ctrl' or nothing after the notches, not 'shift'")]
    [InlineData("wheel A/B 3 ctrl 1", "line 1: wheel takes 2 to 3 arguments")]
    [InlineData("wait-scene ARScene soon", "line 1: 'soon' is not a number")]
    [InlineData("permission CAMERA", "line 1: permission takes 2 argument(s)")]
    [InlineData("save-image UIShowPhotograph/QRCode", "line 1: save-image takes 2 argument(s)")]
    [InlineData("open-project 0", "line 1: open-project takes a project id (a whole number of at least 1), not '0'")]
    [InlineData("open-project -3", "line 1: open-project takes a project id (a whole number of at least 1), not '-3'")]
    [InlineData("open-project 102 soon", "line 1: 'soon' is not a number")]
    [InlineData("wait-object Trio shown", "line 1: wait-object takes active or inactive, not 'shown'")]
    [InlineData("wait-field Trio m_IsTracked", "line 1: wait-field takes 3 to 4 arguments")]
    [InlineData("wait-shown A/B soon", "line 1: 'soon' is not a number")]
    [InlineData("expect-quit\nframes 1", "line 2: nothing can follow expect-quit (line 1): the app has ended there")]
    [InlineData("expect-quit soon", "line 1: 'soon' is not a number")]
    public void Steps_that_do_not_read_are_refused_before_the_run(string script, string error)
    {
        // The same script is read twice: here for the exact message, then by the program, which
        // must refuse it with 1 and give that message on its error stream.
        var e = Assert.Throws<InvalidDataException>(() => ScenarioScript.Parse(script));
        Assert.Equal(error, e.Message);

        var r = Play(script);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains(error, r.Stderr);
    }

    [Fact]
    public void A_quit_that_the_scenario_expects_ends_it_with_0_and_the_step_that_caused_it_passes()
    {
        // Clicking ButDisagree makes the app quit, so the click must still get its ok line while
        // the app is ending, and expect-quit must turn that end into a pass.
        var r = Play("wait-window UIWarmPrompt 30\nclick UIWarmPrompt/CenterPanel/ButDisagree\nexpect-quit 5\n");

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}{r.Stderr}");
        var oks = r.Stdout.ReplaceLineEndings("\n").Split('\n').Where(l => l.StartsWith("ok ", StringComparison.Ordinal));
        // Whole lines in their order, so a missing, repeated or additional ok fails the test.
        Assert.Equal(["ok wait-window UIWarmPrompt 30", "ok click UIWarmPrompt/CenterPanel/ButDisagree", "ok expect-quit 5"], oks);
        Assert.DoesNotContain("FAIL", r.Stdout);
    }

    [Fact]
    public void Quoted_words_keep_their_spaces_and_escapes()
    {
        // The first line ends with a carriage return and a line feed, the second with a line feed
        // alone.
        var steps = ScenarioScript.Parse("type UILogin/Phone \"a \\\"b\\\" c\"\r\nwait-text UIMian/Tip 敬请期待 2.5\n");

        Assert.Equal(2, steps.Count);
        // The quoted part is one argument: its spaces stay, the outer quotes go, and each escaped
        // quote becomes a plain one.
        Assert.Equal(new[] { "UILogin/Phone", "a \"b\" c" }, steps[0].Args);
        // Index 2 counts from 0 after the step's name, so it is the third argument. The 2.5
        // written there is returned, not the 10 passed along.
        Assert.Equal(2.5, steps[1].Seconds(2, 10));
        Assert.Equal(2, steps[1].Line);
    }
}
