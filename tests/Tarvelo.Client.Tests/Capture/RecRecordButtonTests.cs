/*
 * Drives a press-and-hold button through pointer calls and counted frames, and checks the events
 * it raises. Make builds the button with its countdown image, and its listeners write shot, start
 * and end into mEvents, so a test compares a whole press as one string of words. The start
 * listener also stores the time in mStartedAt, from which the fill and limit tests measure. Tests
 * move time on by stepping the host between pointer calls.
 */
using Tarvelo.Client.Capture;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Client.Tests.Capture;

/// <summary>The press-and-hold button on the headless host's exact 1/30 s frames.</summary>
public sealed class RecRecordButtonTests : ClientTest
{
    private readonly List<string> mEvents = new();
    /// <summary>
    /// NaN until a recording starts. Arithmetic on it stays NaN, so a time check made without a
    /// start fails instead of passing by chance.
    /// </summary>
    private float mStartedAt = float.NaN;

    private RecRecordButton Make(float maxDuration = RecRecordButton.DefaultMaxDuration)
    {
        var go = new GameObject("RecRecordButton");
        // Kept inactive while the countdown, the limit and the listeners are set, so the button is
        // first activated with them in place. The step after activation gives it a frame before a
        // test presses.
        go.SetActive(false);
        go.AddComponent<Image>().type = Image.Type.Filled;
        var rec = go.AddComponent<RecRecordButton>();
        var countdown = new GameObject("Countdown").AddComponent<Image>();
        countdown.transform.SetParent(go.transform);
        rec.countdown = countdown;
        rec.maxDuration = maxDuration;
        rec.onScreenshot.AddListener(() => mEvents.Add("shot"));
        rec.onStartRecording.AddListener(() =>
        {
            mEvents.Add("start");
            mStartedAt = Time.time;
        });
        rec.onEndRecording.AddListener(() => mEvents.Add("end"));
        go.SetActive(true);
        Host.Step();
        return rec;
    }

    // how long the pointer is held → what the button did
    [Theory]
    [InlineData(0.1, "shot")]
    [InlineData(1.0, "start end")]
    public void A_short_press_takes_a_photo_and_a_hold_records_until_the_release(double seconds, string events)
    {
        var rec = Make();

        rec.OnPointerDown(null!);
        Host.StepSeconds(seconds);
        rec.OnPointerUp(null!);
        Host.StepSeconds(0.5);

        Assert.Equal(events, string.Join(' ', mEvents));
        Assert.Equal(events == "shot", Lines(LogType.Log).Contains("截图"));
        Assert.Equal(1f, rec.button!.fillAmount);
        Assert.Equal(0f, rec.countdown!.fillAmount);
        Assert.False(rec.IsRecording);
    }

    [Fact]
    public void The_countdown_fills_as_the_button_empties_while_held()
    {
        var rec = Make(maxDuration: 4f);

        rec.OnPointerDown(null!);
        Host.StepSeconds(0.2 + 1.0);

        // Measured from the start event and not from the press, because a hold waits a moment
        // before it records. After about 1 s of the 4 s, the countdown stands near 0.25 and the
        // button near 0.75.
        var elapsed = Time.time - mStartedAt;
        Assert.Equal(elapsed / 4f, rec.countdown!.fillAmount, 2);
        Assert.Equal(1f - elapsed / 4f, rec.button!.fillAmount, 2);
        Assert.True(rec.IsRecording);
    }

    // the set limit (0 falls back to 15 s with a warning) → the hold ends itself one frame after passing it
    [Theory]
    [InlineData(15f, 15f)]
    [InlineData(0f, 15f)]
    [InlineData(float.NaN, 15f)]
    [InlineData(2f, 2f)]
    public void A_hold_past_the_limit_ends_one_frame_after_it(float maxDuration, float limit)
    {
        var rec = Make(maxDuration);
        rec.OnPointerDown(null!);
        var elapsed = new List<float>();

        while (!mEvents.Contains("end"))
        {
            Assert.True(elapsed.Count < 30 * 20, "the hold never ended");
            Host.Step();
            if (mEvents.Contains("start")) elapsed.Add(Time.time - mStartedAt);
        }

        // The frame before the end saw the limit passed; the one before that had not.
        Assert.True(elapsed[^2] > limit, $"{elapsed[^2]} s");
        Assert.True(elapsed[^3] <= limit, $"{elapsed[^3]} s");
        Assert.Equal("start end", string.Join(' ', mEvents));
        // NaN > 0 is false, so the NaN row expects a warning just as the 0 row does, while the
        // rows with 15 and 2 expect none.
        Assert.Equal(maxDuration > 0 && float.IsFinite(maxDuration), !Lines(LogType.Warning).Any(l => l.StartsWith("RecRecordButton:", StringComparison.Ordinal)));
        Assert.Equal(limit, rec.maxDuration);
    }

    [Fact]
    public void A_second_press_while_held_changes_nothing()
    {
        var rec = Make();

        rec.OnPointerDown(null!);
        Host.StepSeconds(0.1);
        rec.OnPointerDown(null!);
        Host.StepSeconds(0.5);
        rec.OnPointerUp(null!);
        Host.StepSeconds(0.3);

        Assert.Equal("start end", string.Join(' ', mEvents));
    }

    [Fact]
    public void Hiding_the_button_while_recording_ends_the_recording()
    {
        var rec = Make();
        rec.OnPointerDown(null!);
        Host.StepSeconds(1.0);

        // No release is sent, so going inactive has to raise the end itself. The short press after
        // reactivation gives a photo, which shows that the interrupted hold left no state behind.
        rec.gameObject.SetActive(false);
        Host.Step();

        Assert.Equal("start end", string.Join(' ', mEvents));
        Assert.False(rec.IsRecording);
        rec.gameObject.SetActive(true);
        rec.OnPointerDown(null!);
        Host.StepSeconds(0.1);
        rec.OnPointerUp(null!);
        Host.StepSeconds(0.3);
        Assert.Equal("start end shot", string.Join(' ', mEvents));
    }
}
