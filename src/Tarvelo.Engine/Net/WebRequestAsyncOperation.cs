using Tarvelo.Engine.Routines;

namespace Tarvelo.Engine.Net;

/// <summary>The pending side of a sent <see cref="WebRequest"/>; yield it to wait for the response.</summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    internal WebRequestAsyncOperation(WebRequest request) => webRequest = request;

    public WebRequest webRequest { get; }

    internal void Finish(string? error) => Complete(error ?? "");

    internal void Report(float p) => progress = p;
}
