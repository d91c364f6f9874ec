namespace Tarvelo.Platform.Ar;

/// <summary>
/// One localization answer, delivered on the main thread. <paramref name="Timestamp"/> is the real time
/// (seconds since start-up) of the frame the request was sent in; the durations are null when unknown.
/// </summary>
public sealed record LocalizationResponse(
    double Timestamp,
    LocalizationStatus Status,
    IReadOnlyList<LocalizedBlock> Blocks,
    double? ServerResponseDuration,
    double? ServerCalculationDuration,
    string? ErrorMessage);
