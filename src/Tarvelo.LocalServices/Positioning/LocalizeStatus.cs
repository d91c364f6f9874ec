namespace Tarvelo.LocalServices.Positioning;

/// <summary>Outcome of one localization request, sent by name.</summary>
public enum LocalizeStatus
{
    UnknownError,
    Found,
    NotFound,
    RequestTimeout,
    RequestIntervalTooLow,
    QpsLimitExceeded,
    WakingUp,
}
