using Tarvelo.Client.App;

namespace Tarvelo.Client.Net;

/// <summary>
/// Servers of this run that may still be starting when the boot needs them (the local services start beside
/// the window). The update page waits for <see cref="mStarting"/>, bounded by <see cref="mTimeoutSeconds"/>,
/// before it talks to the server. One per run; nothing starting means ready.
/// </summary>
public sealed class ServerReadiness : Singleton<ServerReadiness>
{
    /// <summary>Long enough for a slow machine to start the services, short enough that the user is told.</summary>
    public const float DefaultTimeoutSeconds = 15f;

    /// <summary>Completes once the servers take requests, faults when they could not start; null when none start.</summary>
    public Task? mStarting;

    /// <summary>Seconds of real time the update page waits for <see cref="mStarting"/>.</summary>
    public float mTimeoutSeconds = DefaultTimeoutSeconds;

    /// <summary>True when nothing is starting or the start finished well.</summary>
    public bool isReady => mStarting is null || mStarting.IsCompletedSuccessfully;

    /// <summary>Still starting: not finished, well or badly.</summary>
    public bool isStarting => mStarting is { IsCompleted: false };

    /// <summary>Why the servers are not up, for the log; null when they are.</summary>
    public string? Failure()
    {
        if (isReady) return null;
        if (mStarting is { IsFaulted: true } failed)
        {
            var e = failed.Exception!.GetBaseException();
            return "the servers did not start: " + e.Message;
        }
        if (mStarting is { IsCanceled: true }) return "the servers' start was cancelled";
        return "the servers did not start within " +
               mTimeoutSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s";
    }
}
