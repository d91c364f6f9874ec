namespace Tarvelo.Platform.Device;

/// <summary>Asks the person at the desktop about one permission; <c>answer</c> may be called in a later frame.</summary>
public interface IPermissionPrompt
{
    /// <param name="permission">The platform permission name.</param>
    /// <param name="answer">Called once with Granted, Denied or DeniedForGood.</param>
    void Ask(string permission, Action<PermissionState> answer);

    /// <summary>
    /// Answers a question about <paramref name="permission"/> that is already waiting (on show or queued), as if
    /// the person had; false when none waits. An answer given from outside, after the question came up, must
    /// close it rather than leave it open.
    /// </summary>
    bool AnswerWaiting(string permission, PermissionState answer) => false;
}
