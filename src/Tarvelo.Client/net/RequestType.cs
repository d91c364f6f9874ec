namespace Tarvelo.Client.Net;

/// <summary>Method of a queued request.</summary>
public enum RequestType
{
    Get = 0,
    Post = 1,
    Delete = 2,
}
