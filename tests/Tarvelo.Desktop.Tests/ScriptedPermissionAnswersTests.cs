/*
 * Checks how permission requests are settled when a scenario has given answers beforehand, when a
 * prompt is there to ask, and when there is neither. Request sends the permissions to the current
 * PermissionService and steps the host, and the callbacks write each outcome into mResults in the
 * order it arrives. Answers and service are reached through static members, so the tests share the
 * in-process engine's collection, which keeps them from running side by side.
 */
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Hosting;
using Tarvelo.Platform.Device;

namespace Tarvelo.Desktop.Tests;

/// <summary>The scenario's answers to permission prompts, on a headless run of the device stand-in.</summary>
[Collection(InProcessEngine.Name)]
public sealed class ScriptedPermissionAnswersTests : IDisposable
{
    private readonly HeadlessHost mHost = new(new EngineOptions { EchoLogToConsole = false, HasDisplay = false });
    private readonly List<string> mResults = new();

    public ScriptedPermissionAnswersTests() => mHost.Step();

    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// Grants at once whatever it is asked and notes the name, so asked shows which permissions got
    /// past the scripted answers.
    /// </summary>
    private sealed class CountingPrompt : IPermissionPrompt
    {
        public readonly List<string> asked = new();

        public void Ask(string permission, Action<PermissionState> answer)
        {
            asked.Add(permission);
            answer(PermissionState.Granted);
        }
    }

    private void Request(params string[] permissions)
    {
        var callbacks = new PermissionCallbacks();
        callbacks.PermissionGranted += p => mResults.Add("granted " + p);
        callbacks.PermissionDenied += p => mResults.Add("denied " + p);
        callbacks.PermissionDeniedAndDontAskAgain += p => mResults.Add("never " + p);
        PermissionService.Current.RequestUserPermissions(permissions, callbacks);
        // The outcomes are read from mResults after these steps, which give the callbacks time to
        // arrive.
        mHost.Step(2);
    }

    [Fact]
    public void Headless_the_next_prompt_gets_the_given_answer_once_and_others_are_denied_with_a_warning()
    {
        ScriptedPermissionAnswers.Add("CAMERA", PermissionState.Granted);

        // The answer was added under the short name and the request uses the full one; both mean
        // the same permission. RECORD_AUDIO has no answer and there is no prompt, so it is denied.
        Request("android.permission.CAMERA", "RECORD_AUDIO");

        Assert.Equal(["granted android.permission.CAMERA", "denied RECORD_AUDIO"], mResults);
        Assert.Equal(PermissionState.Granted, PermissionService.Current.GetState("CAMERA"));
        Assert.Contains("Permission RECORD_AUDIO: no prompt to ask and no preset, so it is denied", mHost.LogTexts(LogType.Warning));
    }

    [Fact]
    public void Answers_for_one_permission_are_used_in_order_and_a_refusal_asks_again()
    {
        ScriptedPermissionAnswers.Add("CAMERA", PermissionState.Denied);
        // Queued behind the first answer although it is written with the full name: the second
        // request takes it.
        ScriptedPermissionAnswers.Add("android.permission.CAMERA", PermissionState.DeniedForGood);

        Request("CAMERA");
        Request("CAMERA");
        Request("CAMERA");

        // The refusal for good stands without a prompt, so the third request takes no answer and warns nothing.
        Assert.Equal(["denied CAMERA", "never CAMERA", "never CAMERA"], mResults);
        Assert.Empty(mHost.LogTexts(LogType.Warning));
    }

    [Fact]
    public void With_a_prompt_of_the_run_every_permission_without_an_answer_is_asked_there()
    {
        var prompt = new CountingPrompt();
        PermissionService.Current.prompt = prompt;
        ScriptedPermissionAnswers.Add("CAMERA", PermissionState.Denied);

        Request("CAMERA", "RECORD_AUDIO");
        // The scripted refusal is used up and was not for good, so CAMERA is asked again and this
        // time reaches the prompt, which grants it.
        Request("CAMERA");

        Assert.Equal(["denied CAMERA", "granted RECORD_AUDIO", "granted CAMERA"], mResults);
        Assert.Equal(["RECORD_AUDIO", "CAMERA"], prompt.asked);
    }

    [Fact]
    public void An_answer_given_while_the_prompt_already_asks_closes_that_question_and_waits_for_no_later_one()
    {
        var window = PermissionPromptWindow.Create();
        PermissionService.Current.prompt = window;
        ScriptedPermissionAnswers.Add("CAMERA", PermissionState.Granted);

        // CAMERA takes its scripted answer without a question, so the window stops at RECORD_AUDIO
        // while the storage permission waits behind it.
        Request("android.permission.CAMERA", "android.permission.RECORD_AUDIO", "android.permission.WRITE_EXTERNAL_STORAGE");
        Assert.Equal("android.permission.RECORD_AUDIO", window.question);

        // Given after the question came up: the later one first, out of turn, then the one on show.
        ScriptedPermissionAnswers.Add("WRITE_EXTERNAL_STORAGE", PermissionState.DeniedForGood);
        Assert.Equal("android.permission.RECORD_AUDIO", window.question);
        ScriptedPermissionAnswers.Add("RECORD_AUDIO", PermissionState.Denied);
        // Closing this question brings up no other, because the storage permission already has its
        // answer.
        Assert.Null(window.question);
        mHost.Step(2);

        // Results follow the order of the request, not the order in which the answers were given.
        Assert.Equal(["granted android.permission.CAMERA", "denied android.permission.RECORD_AUDIO", "never android.permission.WRITE_EXTERNAL_STORAGE"], mResults);
        Assert.Equal(PermissionState.Denied, PermissionService.Current.GetState("RECORD_AUDIO"));

        // Nothing was kept for a later prompt: asking again shows the question in the window.
        Request("RECORD_AUDIO");
        // The earlier denial was not for good, so the permission may be asked again, and with no
        // answer left the window has to show it.
        Assert.Equal("RECORD_AUDIO", window.question);
        window.Answer(PermissionState.Granted);
        mHost.Step(2);
        Assert.Equal("granted RECORD_AUDIO", mResults[^1]);
    }
}
