using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Net;

/// <summary>
/// Requests in flight for one engine context; pumped once a frame, in the order they were sent, within a time
/// budget (a frame that runs out resumes with the next request on the next frame).
/// </summary>
public sealed class WebRequestSystem
{
    // The share of a frame that handing out received data may take; the rest waits for the next frame.
    private static readonly long DeliveryBudget = System.Diagnostics.Stopwatch.Frequency * 4 / 1000;

    private readonly List<WebRequest> mActive = new();
    // Where the last frame's delivery ran out of time: the next frame begins there, so every transfer moves.
    private int mResumeAt;

    internal WebRequestSystem(EngineContext context) =>
        context.Phases.Add(FramePhase.Input, "web requests", Pump, order: -100);

    public int activeCount => mActive.Count;

    internal void Track(WebRequest r) => mActive.Add(r);

    private void Pump()
    {
        if (mActive.Count == 0) return;
        var deadline = System.Diagnostics.Stopwatch.GetTimestamp() + DeliveryBudget;
        var active = mActive.ToArray();
        var first = mResumeAt < active.Length ? mResumeAt : 0;
        mResumeAt = 0;
        for (var k = 0; k < active.Length; k++)
        {
            var i = (first + k) % active.Length;
            if (k > 0 && System.Diagnostics.Stopwatch.GetTimestamp() > deadline)
            {
                mResumeAt = mActive.IndexOf(active[i]);
                break;
            }
            if (active[i].Pump(deadline)) mActive.Remove(active[i]);
        }
    }
}
