namespace Tarvelo.Engine.Net;

public enum WebRequestResult
{
    InProgress = 0,
    Success = 1,
    /// <summary>No response: the host could not be reached, the request timed out or was aborted.</summary>
    ConnectionError = 2,
    /// <summary>The server answered with an error status (400 and above).</summary>
    ProtocolError = 3,
    /// <summary>The body could not be handled (the download handler refused it or failed).</summary>
    DataProcessingError = 4,
}
