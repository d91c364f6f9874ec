namespace Tarvelo.Platform.Device;

/// <summary>Asks the person at the desktop about one permission; <c>answer</c> may be called in a later frame.</summary>
public interface IPermissionPrompt
{
    /// <param name="permission">The platform permission name.</param>
    /// <param name="answer">Called once with Granted, Denied or DeniedForGood.</param>
    void Ask(string permission, Action<PermissionState> answer);
}
