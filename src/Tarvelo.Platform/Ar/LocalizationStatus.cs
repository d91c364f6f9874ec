namespace Tarvelo.Platform.Ar;

/// <summary>Outcome of one cloud localization; the service sends it by name.</summary>
public enum LocalizationStatus
{
    UnknownError,
    Found,
    NotFound,
    RequestTimeout,
    RequestIntervalTooLow,
    QpsLimitExceeded,
    WakingUp,
}
