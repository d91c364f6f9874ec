namespace Tarvelo.Platform.Ar;

/// <summary>A localization filter's request timing, milliseconds.</summary>
public sealed class RequestTimeParameters
{
    /// <summary>A request unanswered this long ends as <see cref="LocalizationStatus.RequestTimeout"/>.</summary>
    public int timeout { get; set; } = 6000;

    /// <summary>Wait after an answer before the next request.</summary>
    public int requestInterval { get; set; } = 1000;
}
