/*
 * A tap that Enter finds within mDistance reaches OnEnter, which sets up the source and starts it
 * at most once per mIntervalTime seconds.
 */
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Media;

namespace Tarvelo.Client.Ar;

/// <summary>Starts <see cref="audioSource"/>, looping or not, with <see cref="audioClip"/> when one is set.</summary>
public sealed class PlaySoundRaycastClick : RaycastClickBase
{
    public AudioSource? audioSource;
    public AudioClip? audioClip;
    public bool isLoop;
    public float mIntervalTime = 0.2f;

    private float mTime;

    protected override void Awake() => mTime = -mIntervalTime;

    protected override void OnEnter(float distance)
    {
        if (!IntervalPassed(ref mTime, mIntervalTime)) return;
        if (!audioSource) return;
        audioSource!.loop = isLoop;
        // Without a clip here, the source keeps the one it already has.
        if (audioClip) audioSource.clip = audioClip;
        audioSource.Play();
    }
}
