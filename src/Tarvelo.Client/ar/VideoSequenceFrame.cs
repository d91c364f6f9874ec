using System.Collections;
using Tarvelo.Client.App;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Events;
using Tarvelo.Engine.Rendering;
using Tarvelo.Engine.Routines;

namespace Tarvelo.Client.Ar;

/// <summary>
/// Plays an array of images as a video on its renderer's main texture, one every 1 / <see cref="mFrameRate"/>
/// seconds. A sequence without loop stops on its last frame with the index back at the first, so playing again
/// starts over.
/// </summary>
public sealed class VideoSequenceFrame : Behaviour
{
    public bool mAutoPlay;
    public bool mLoop;
    public float mFrameRate = 30f;
    public Texture?[] mTextureArray = Array.Empty<Texture?>();
    public EngineEvent OnPlayFinished = new();
    public Renderer? mRenderer;

    public WaitForSeconds? mFrameRateWait { get; private set; }
    public int mCurrentIndex { get; private set; }
    public bool mPlaying { get; private set; }
    /// <summary>Kept for content that sets it; playing reads <see cref="mPlaying"/> only.</summary>
    public bool mPause;

    private bool mSaidInert;

    protected override void Awake()
    {
        if (!mRenderer) mRenderer = GetComponent<Renderer>();
        if (float.IsFinite(mFrameRate) && mFrameRate > 0) mFrameRateWait = new WaitForSeconds(1f / mFrameRate);
        mCurrentIndex = 0;
        mPlaying = mAutoPlay;
        if (frameCount > 0) Show(0);
    }

    protected override void OnEnable()
    {
        StopAllCoroutines();
        if (CanPlay()) StartCoroutine(FrameLoop());
    }

    protected override void OnDisable() => StopAllCoroutines();

    public void Play() => mPlaying = true;

    public void Pause() => mPlaying = false;

    public void Stop()
    {
        mPlaying = false;
        mCurrentIndex = 0;
    }

    private int frameCount => mTextureArray?.Length ?? 0;

    private bool CanPlay()
    {
        if (mFrameRateWait is not null && frameCount > 0 && mRenderer) return true;
        if (!mSaidInert) Logger.LogWarning($"VideoSequenceFrame {name}: no frames, no renderer or no frame rate, not playing");
        mSaidInert = true;
        return false;
    }

    private IEnumerator FrameLoop()
    {
        while (true)
        {
            yield return mFrameRateWait;
            var count = frameCount;
            if (!mPlaying || count == 0) continue;
            if (mCurrentIndex >= count) mCurrentIndex = 0;
            Show(mCurrentIndex);
            if (mCurrentIndex == count - 1 && !mLoop)
            {
                mPlaying = false;
                // Wired by content: it may reach public methods only.
                OnPlayFinished.publicListenersOnly = true;
                OnPlayFinished.Invoke();
            }
            mCurrentIndex = (mCurrentIndex + 1) % count;
        }
    }

    // A missing frame leaves the previous one up.
    private void Show(int index)
    {
        if (mTextureArray[index] is { } frame && frame && mRenderer && mRenderer!.material is { } m) m.mainTexture = frame;
    }
}
