using System.Collections;
using Tarvelo.Client.App;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Events;
using Tarvelo.Engine.Routines;

namespace Tarvelo.Client.Content;

/// <summary>
/// Shared frame loop of the flip-book components: from enabling, show a frame every 1 / <see cref="m_FrameRate"/>
/// seconds; after the last frame stop unless <see cref="loop"/>, and tell <see cref="OnPlayFinished"/>.
/// Bad settings (no frames, no target, a frame rate that is not a positive number) leave it inert, said once.
/// </summary>
public abstract class FlipBook : Behaviour
{
    public float m_FrameRate = 30f;
    public bool loop = true;
    public EngineEvent OnPlayFinished = new();

    public int m_CurrentSpriteIndex { get; protected set; }
    public bool m_Playing { get; protected set; }

    private Coroutine? mRoutine;
    private bool mSaidInert;

    protected abstract int frameCount { get; }

    protected abstract bool hasTarget { get; }

    /// <summary>Shows frame <paramref name="index"/>; a missing frame leaves the previous one up.</summary>
    protected abstract void ShowFrame(int index);

    protected override void OnEnable()
    {
        m_Playing = true;
        StartLoop();
    }

    protected override void OnDisable()
    {
        m_Playing = false;
        StopLoop();
    }

    public void setLoop(bool l)
    {
        loop = l;
        m_Playing = l;
        if (l && mRoutine is null) StartLoop();
    }

    private void StartLoop()
    {
        if (!enabled || !gameObject.activeInHierarchy || !CanPlay()) return;
        StopLoop();
        mRoutine = StartCoroutine(Play());
    }

    private void StopLoop()
    {
        if (mRoutine is not null) StopCoroutine(mRoutine);
        mRoutine = null;
    }

    private bool CanPlay()
    {
        if (float.IsFinite(m_FrameRate) && m_FrameRate > 0 && frameCount > 0 && hasTarget) return true;
        if (!mSaidInert) Logger.LogWarning($"{GetType().Name} {name}: no frames, no target or no frame rate, not playing");
        mSaidInert = true;
        return false;
    }

    private IEnumerator Play()
    {
        var wait = new WaitForSeconds(1f / m_FrameRate);
        while (m_Playing)
        {
            var count = frameCount;
            if (count == 0) break;
            if (m_CurrentSpriteIndex >= count) m_CurrentSpriteIndex = 0;
            ShowFrame(m_CurrentSpriteIndex);
            if (m_CurrentSpriteIndex == count - 1)
            {
                if (!loop) m_Playing = false;
                // Wired by content: it may reach public methods only.
                OnPlayFinished.publicListenersOnly = true;
                OnPlayFinished.Invoke();
            }
            m_CurrentSpriteIndex = (m_CurrentSpriteIndex + 1) % count;
            if (!m_Playing) break;
            yield return wait;
        }
        mRoutine = null;
    }
}
