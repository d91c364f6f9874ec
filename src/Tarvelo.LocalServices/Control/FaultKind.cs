namespace Tarvelo.LocalServices.Control;

public enum FaultKind
{
    /// <summary>Answer with a status and no file.</summary>
    Fail,
    /// <summary>Wait before answering.</summary>
    Delay,
    /// <summary>Send the headers for the whole body, then drop the connection after some bytes.</summary>
    Cut,
    /// <summary>Answer a Range request with 200 and the whole file.</summary>
    IgnoreRange,
    /// <summary>Send some bytes, then stop sending (until the client gives up or the stall ends).</summary>
    Stall,
}
