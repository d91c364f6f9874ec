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
        mHost.Step(2);
    }

    [Fact]
    public void Headless_the_next_prompt_gets_the_given_answer_once_and_others_are_denied_with_a_warning()
    {
        ScriptedPermissionAnswers.Add("CAMERA", PermissionState.Granted);

        Request("android.permission.CAMERA", "RECORD_AUDIO");

        Assert.Equal(["granted android.permission.CAMERA", "denied RECORD_AUDIO"], mResults);
        Assert.Equal(PermissionState.Granted, PermissionService.Current.GetState("CAMERA"));
        Assert.Contains("Permission RECORD_AUDIO: no prompt to ask and no preset, so it is denied", mHost.LogTexts(LogType.Warning));
    }

    [Fact]
    public void Answers_for_one_permission_are_used_in_order_and_a_refusal_asks_again()
    {
        ScriptedPermissionAnswers.Add("CAMERA", PermissionState.Denied);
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
        Request("CAMERA");

        Assert.Equal(["denied CAMERA", "granted RECORD_AUDIO", "granted CAMERA"], mResults);
        Assert.Equal(["RECORD_AUDIO", "CAMERA"], prompt.asked);
    }
}
