namespace Tarvelo.LocalServices.Control;

/// <summary>
/// One injected fault: applies to the next <see cref="Remaining"/> matching requests (negative: until reset).
/// <see cref="PathContains"/> limits it to request paths that contain the text.
/// </summary>
public sealed class Fault
{
    public FaultKind Kind { get; init; }
    public int Remaining { get; set; } = 1;
    public string PathContains { get; init; } = "";
    public int Status { get; init; } = 503;
    public int Milliseconds { get; init; }
    public long AfterBytes { get; init; }
}
