using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Hosting;

/// <summary>
/// One frame of the engine, the same for every host:
/// input → scene loads → Start → fixed steps (FixedUpdate, physics) → Update → routines → tweens → LateUpdate →
/// render (handlers, then OnGUI) → end-of-frame routines → deferred destroys.
/// Every hook and handler is called behind the engine boundary: an exception is logged and the frame goes on.
/// </summary>
public sealed class FrameLoop
{
    private readonly EngineContext mContext;

    public FrameLoop(EngineContext context) => mContext = context;

    public EngineContext Context => mContext;

    /// <summary>Runs one frame that follows <paramref name="realDeltaSeconds"/> of real time.</summary>
    public void RunFrame(double realDeltaSeconds, IFrameRenderer? renderer = null)
    {
        var c = mContext;
        var phases = c.Phases;
        c.Time.BeginFrame(realDeltaSeconds);

        c.Input.BeginFrame();
        c.Log.FlushQueued();
        phases.Run(FramePhase.Input);

        c.Scenes.RunPendingLoads();
        phases.Run(FramePhase.SceneLoads);

        c.Lifecycle.RunStarts();
        phases.Run(FramePhase.Start);

        while (c.Time.NextFixedStep())
        {
            c.Lifecycle.RunFixedUpdate();
            phases.Run(FramePhase.FixedStep);
            c.Routines.RunAfterFixedStep();
        }

        c.Lifecycle.RunUpdate();
        phases.Run(FramePhase.Update);

        c.Routines.RunFrameResumes();
        phases.Run(FramePhase.Routines);

        phases.Run(FramePhase.Tweens);

        c.Lifecycle.RunLateUpdate();
        phases.Run(FramePhase.LateUpdate);

        renderer?.BeginFrame();
        phases.Run(FramePhase.Render);
        c.Lifecycle.RunGui();
        renderer?.EndFrame();

        c.Routines.RunEndOfFrame();
        phases.Run(FramePhase.EndOfFrame);

        c.Lifecycle.RunDeferredDestroys();
        phases.Run(FramePhase.Destroy);
    }
}
