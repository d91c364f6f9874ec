/*
 * Turns one pointer press into either a photo event or a pair of recording start and end events.
 * OnPointerDown starts the Countdown coroutine, which waits and then reads touch to choose between
 * them. OnPointerUp only clears touch, so a release takes effect at the coroutine's next step. A
 * non-null mRoutine marks a press in progress, and mRecording marks that an end event is still
 * owed; OnDisable settles both.
 */
using System.Collections;
using Tarvelo.Client.App;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Events;
using Tarvelo.Engine.Routines;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Client.Capture;

/// <summary>
/// Press and hold: a tap (released within <see cref="TapSeconds"/>) takes a photo, a hold records until the
/// release or <see cref="maxDuration"/>, with the countdown filling up and the button emptying meanwhile.
/// </summary>
public sealed class RecRecordButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public const float TapSeconds = 0.2f;
    public const float DefaultMaxDuration = 15f;

    public float maxDuration = DefaultMaxDuration;
    public Image? countdown;
    public EngineEvent onScreenshot = new();
    public EngineEvent onStartRecording = new();
    public EngineEvent onEndRecording = new();
    public Image? button;
    public bool touch;

    private Coroutine? mRoutine;
    private bool mRecording;

    /// <summary>A hold is recording now.</summary>
    public bool IsRecording => mRecording;

    protected override void Awake() => button = GetComponent<Image>();

    protected override void Start()
    {
        CheckMaxDuration();
        ResetFill();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        // One press at a time: a second finger changes nothing.
        if (mRoutine is not null) return;
        mRoutine = StartCoroutine(Countdown());
    }

    public void OnPointerUp(PointerEventData eventData) => touch = false;

    protected override void OnDisable()
    {
        if (mRoutine is not null)
        {
            StopCoroutine(mRoutine);
            mRoutine = null;
        }
        touch = false;
        // A press cut short before recording began raises no event.
        if (!mRecording) return;
        // Hidden while recording: the recording ends with it.
        mRecording = false;
        ResetFill();
        onEndRecording.Invoke();
    }

    private IEnumerator Countdown()
    {
        touch = true;
        yield return new WaitForSeconds(TapSeconds);
        if (!touch)
        {
            // Cleared before the event, so a handler can disable the button without OnDisable
            // stopping this routine.
            mRoutine = null;
            onScreenshot.Invoke();
            Logger.Log("截图");
            yield break;
        }
        // maxDuration is public and may have changed since Start; it is the divisor below.
        CheckMaxDuration();
        mRecording = true;
        onStartRecording.Invoke();
        var start = Time.time;
        while (true)
        {
            if (!touch)
            {
                // Cleared before the event, so a handler that disables the button does not raise
                // onEndRecording again through OnDisable.
                mRecording = false;
                mRoutine = null;
                ResetFill();
                onEndRecording.Invoke();
                yield break;
            }
            var p = (Time.time - start) / maxDuration;
            // The limit acts as a release: with 15 s, p is 0.5 at 7.5 s; at 15.3 s it is 1.02,
            // touch turns false and the next pass ends the recording.
            touch = p <= 1f;
            if (countdown is not null) countdown.fillAmount = p;
            if (button is not null) button.fillAmount = 1f - p;
            yield return null;
        }
    }

    private void CheckMaxDuration()
    {
        // Zero, negatives and NaN fail the first test; infinity, which would hold p at 0, fails
        // the second.
        if (maxDuration > 0f && float.IsFinite(maxDuration)) return;
        Logger.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "RecRecordButton: maxDuration {0} is not a positive time; {1} s it is", maxDuration, DefaultMaxDuration));
        maxDuration = DefaultMaxDuration;
    }

    private void ResetFill()
    {
        if (button is not null) button.fillAmount = 1f;
        if (countdown is not null) countdown.fillAmount = 0f;
    }
}
