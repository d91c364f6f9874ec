using Tarvelo.Engine.Core;
using Tarvelo.Platform.Device;

namespace Tarvelo.Desktop;

/// <summary>
/// Answers of a scenario to the system's permission prompts: the next prompt for a permission gets the answer
/// given for it, once. It lies over the prompt the run had (the desktop dialog in a window, none headless), which
/// asks about every other permission as before; without one those are denied, as the service does itself.
/// </summary>
internal sealed class ScriptedPermissionAnswers : IPermissionPrompt
{
    private const string NamePrefix = "android.permission.";

    private readonly IPermissionPrompt? mInner;
    private readonly List<(string permission, PermissionState answer)> mAnswers = new();

    private ScriptedPermissionAnswers(IPermissionPrompt? inner) => mInner = inner;

    /// <summary>
    /// Gives the next prompt for <paramref name="permission"/> (a full or short name) its answer: the one already
    /// on show in the run's prompt if there is one (so it closes), else the next one asked.
    /// </summary>
    public static void Add(string permission, PermissionState answer)
    {
        if (answer == PermissionState.Ask) throw new ArgumentException("a prompt is answered with granted, denied or denied for good");
        var service = PermissionService.Current;
        if (service.prompt is not ScriptedPermissionAnswers scripted)
            service.prompt = scripted = new ScriptedPermissionAnswers(service.prompt);
        if (scripted.mInner?.AnswerWaiting(FullName(permission), answer) == true)
        {
            Debug.Log($"Permission {FullName(permission)}: answered {answer} by the scenario");
            return;
        }
        scripted.mAnswers.Add((FullName(permission), answer));
    }

    public void Ask(string permission, Action<PermissionState> answer)
    {
        var at = mAnswers.FindIndex(a => a.permission == FullName(permission));
        if (at >= 0)
        {
            var given = mAnswers[at].answer;
            mAnswers.RemoveAt(at);
            Debug.Log($"Permission {permission}: answered {given} by the scenario");
            answer(given);
            return;
        }
        if (mInner is not null)
        {
            mInner.Ask(permission, answer);
            return;
        }
        Debug.LogWarning($"Permission {permission}: no prompt to ask and no preset, so it is denied");
        answer(PermissionState.Denied);
    }

    private static string FullName(string permission) =>
        permission.Contains('.', StringComparison.Ordinal) ? permission : NamePrefix + permission;
}
