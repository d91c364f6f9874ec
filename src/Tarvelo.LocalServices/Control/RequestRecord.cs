namespace Tarvelo.LocalServices.Control;

/// <summary>One answered request (target as sent, "Range" as sent), as the control endpoint reports it.</summary>
public sealed record RequestRecord(string method, string path, string range, int status);
