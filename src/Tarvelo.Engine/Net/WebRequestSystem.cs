using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Net;

/// <summary>Requests in flight for one engine context; pumped once a frame, in the order they were sent.</summary>
public sealed class WebRequestSystem
{
    private readonly List<WebRequest> mActive = new();

    internal WebRequestSystem(EngineContext context) =>
        context.Phases.Add(FramePhase.Input, "web requests", Pump, order: -100);

    public int activeCount => mActive.Count;

    internal void Track(WebRequest r) => mActive.Add(r);

    private void Pump()
    {
        if (mActive.Count == 0) return;
        foreach (var r in mActive.ToArray())
            if (r.Pump()) mActive.Remove(r);
    }
}
