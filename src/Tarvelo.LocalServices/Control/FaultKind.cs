namespace Tarvelo.LocalServices.Control;

public enum FaultKind
{
    /// <summary>Answer with a status and a short text instead of running the route.</summary>
    Fail,
    /// <summary>Wait before answering.</summary>
    Delay,
    /// <summary>Send the headers for the whole body, then drop the connection after some bytes.</summary>
    Cut,
    /// <summary>Hide "Range" (and "If-Range") from the route, so a range request gets the whole answer.</summary>
    IgnoreRange,
    /// <summary>Send some bytes, then stop sending (until the client gives up or the stall ends).</summary>
    Stall,
}
