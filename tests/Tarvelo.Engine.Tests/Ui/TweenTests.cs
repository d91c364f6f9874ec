/*
 * Plays tweens frame by frame at 30 frames a second and checks the values, flags and callbacks
 * they leave behind. MakeGroup supplies a fresh target whose alpha is easy to read, and Host.Step
 * moves the clock on. Durations are chosen to end on whole frames, such as 0.3 s for 9 frames, and
 * linear easing makes the value equal to the share of time played. Tweens are found again by
 * handle, id or target.
 */
using System.Numerics;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;
using Tarvelo.Engine.Ui.Tweening;

namespace Tarvelo.Engine.Tests.Ui;

public class TweenTests : UiTest
{
    private CanvasGroup MakeGroup(float alpha = 0f)
    {
        var g = new GameObject("Overlay").AddComponent<CanvasGroup>();
        g.alpha = alpha;
        return g;
    }

    // 30 frames a second: frame k of a tween has played k/30 seconds.
    [Theory]
    [InlineData(0f, 1f, 3, 1f / 3f, false)]
    [InlineData(0f, 1f, 8, 8f / 9f, false)]
    [InlineData(0f, 1f, 9, 1f, true)]
    [InlineData(0.1f, 1f, 3, 0f, false)]
    [InlineData(0.1f, 1f, 6, 1f / 3f, false)]
    [InlineData(0f, 0.5f, 9, 0.5f, false)]
    [InlineData(0f, 0.5f, 18, 1f, true)]
    public void A_fade_follows_scaled_time_after_its_delay(float delay, float timeScale, int frames, float alpha, bool done)
    {
        var group = MakeGroup();
        Time.timeScale = timeScale;
        var completions = 0;
        // The delay comes off the played time first: 6 frames are 0.2 s, less a delay of 0.1 s
        // leaves 0.1 of 0.3 s, so alpha is 1/3. At half speed, 9 frames count as 0.15 s and alpha
        // is 0.5.
        var tween = group.FadeTo(1f, 0.3f).SetEase(Ease.Linear).SetDelay(delay).OnComplete(() => completions++);

        Host.Step(frames);

        Assert.Equal(alpha, group.alpha, 4);
        Assert.Equal(done, tween.isComplete);
        Assert.Equal(done ? 1 : 0, completions);
        // Twenty more frames finish even the slowest rows, and those already done must not call
        // back a second time.
        Host.Step(20);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Unscaled_tweens_run_while_time_is_stopped()
    {
        var group = MakeGroup();
        Time.timeScale = 0f;
        // The setter throws its value away, as only this tween's clock matters here: it must stay
        // at 0 yet remain active.
        var scaled = Tweens.To(() => 0f, _ => { }, 1f, 0.3f);
        group.FadeTo(1f, 0.3f).SetEase(Ease.Linear).SetUpdate(true);

        Host.Step(9);

        Assert.Equal(1f, group.alpha, 4);
        Assert.True(scaled.isActive);
        Assert.Equal(0f, scaled.elapsed);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InSine, 0.29289f)]
    [InlineData(Ease.OutSine, 0.70711f)]
    [InlineData(Ease.InBack, -0.08770f)]
    [InlineData(Ease.OutBack, 1.08770f)]
    public void Easing_curves_at_the_midpoint_and_the_ends(Ease ease, float mid)
    {
        Assert.Equal(mid, Easing.Evaluate(ease, 0.5f), 4);
        // The ends are compared exactly, so a finished tween lands on its target without rounding
        // error. In between, the Back curves leave the range 0 to 1.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.True(Easing.Evaluate(ease, 0.25f) < Easing.Evaluate(ease, 0.75f));
    }

    /// <summary>
    /// Lasts 0.3 + 1 = 1.3 s, as the callback takes no time. The fade out is a separate tween
    /// started by that callback, so the sequence neither waits for it nor stops it when killed.
    /// </summary>
    private Sequence TipSequence(CanvasGroup group, List<string> log)
    {
        return Tweens.Sequence()
            .Append(group.FadeTo(1f, 0.3f).SetEase(Ease.Linear))
            .AppendInterval(1f)
            .AppendCallback(() =>
            {
                log.Add("hold over");
                group.FadeTo(0f, 0.2f).SetEase(Ease.Linear);
            });
    }

    [Fact]
    public void A_sequence_fades_in_holds_then_calls_back()
    {
        var group = MakeGroup();
        var log = new List<string>();
        var seq = TipSequence(group, log);
        seq.SetId("TextTipsSequence").OnComplete(() => log.Add("complete"));
        Assert.Equal(1.3f, seq.duration, 4);

        Host.Step(9);
        Assert.Equal(1f, group.alpha, 4);
        // Frame 38 is at 1.267 s, just short of the callback at 1.3 s.
        Host.Step(29);
        Assert.Empty(log);
        Host.Step(1); // 39 frames = 1.3 s
        Assert.Equal(["hold over", "complete"], log);
        // Six frames are the 0.2 s of the fade out, which runs after the sequence has completed.
        Host.Step(6);
        Assert.Equal(0f, group.alpha, 4);
        Assert.False(Tweens.IsTweening("TextTipsSequence"));
    }

    [Theory]
    [InlineData(true, 1f, new[] { "hold over", "complete" })]
    [InlineData(false, 0.5f, new string[0])]
    public void Killing_a_sequence_by_id_optionally_completes_it(bool complete, float alphaAfter, string[] expected)
    {
        var group = MakeGroup();
        var log = new List<string>();
        var other = MakeGroup();
        other.FadeTo(1f, 5f).SetId("Other");
        TipSequence(group, log).SetId("TextTipsSequence").OnComplete(() => log.Add("complete"));
        Host.Step(4); // faded in halfway... and a bit
        // Four frames give 4/9, so alpha is set by hand to a round value that a plain kill must
        // leave untouched.
        group.alpha = 0.5f;

        var killed = Tweens.Kill("TextTipsSequence", complete);

        Assert.Equal(1, killed);
        Assert.Equal(expected, log);
        // A completing kill runs the callback, but no frame follows, so the new fade out has not
        // yet lowered alpha from 1.
        Assert.Equal(alphaAfter, group.alpha, 4);
        Assert.True(Tweens.IsTweening("Other"));
        Assert.Equal(complete, Tweens.IsTweening(group)); // the callback's fade runs on after a completing kill
    }

    [Fact]
    public void Appended_tweens_start_from_where_the_previous_left_off_and_joined_ones_run_alongside()
    {
        var root = MakeRoot(100, 100);
        var rt = MakeRect("Moving", root);
        var group = MakeGroup(1f);
        // The join starts with the first move and lasts 0.6 s, so the second move runs from 0.6 s
        // to 0.9 s. It must start from 100, the value at that time, and not from the value when it
        // was created.
        Tweens.Sequence()
            .Append(rt.AnchorPosXTo(100f, 0.3f).SetEase(Ease.Linear))
            .Join(group.FadeTo(0f, 0.6f).SetEase(Ease.Linear))
            .Append(rt.AnchorPosXTo(50f, 0.3f).SetEase(Ease.Linear));

        Host.Step(9);
        Assert.Equal(100f, rt.anchoredPosition.X, 3);
        Assert.Equal(0.5f, group.alpha, 3);
        Host.Step(12); // 0.7 s: 0.1 s into the last move, which waited for the longer join
        Assert.Equal(100f - 50f / 3f, rt.anchoredPosition.X, 3);
        Assert.Equal(0f, group.alpha, 3);
    }

    [Fact]
    public void Killing_by_target_leaves_other_targets_and_a_destroyed_target_ends_its_tween_quietly()
    {
        var a = MakeGroup();
        var b = MakeGroup();
        var ta = a.FadeTo(1f, 1f);
        var tb = b.FadeTo(1f, 1f);
        var moving = new GameObject("Mover");
        var tm = moving.transform.MoveTo(new Vector3(10, 0, 0), 1f);

        // The result counts the tweens ended; the other group's tween must not be among them.
        Assert.Equal(1, a.KillTweens());
        Object.Destroy(moving);
        Host.Step(3);

        Assert.False(ta.isActive);
        Assert.True(tb.isActive);
        Assert.False(tm.isActive);
        // A tween whose target is gone stops without counting as complete.
        Assert.False(tm.isComplete);
        Assert.Empty(Host.LogTexts(LogType.Exception));
    }

    [Fact]
    public void Loops_restart_or_go_back_and_forth()
    {
        var yoyo = MakeGroup();
        var restart = MakeGroup();
        yoyo.FadeTo(1f, 0.3f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        restart.FadeTo(1f, 0.3f).SetEase(Ease.Linear).SetLoops(-1);

        Host.Step(12); // 0.4 s: a third into the second loop
        // The second yoyo pass runs backwards, so a third of the way into it alpha is 1 - 1/3,
        // while the restarted tween is at 1/3.
        Assert.Equal(2f / 3f, yoyo.alpha, 3);
        Assert.Equal(1f / 3f, restart.alpha, 3);
        Host.Step(6);
        Assert.Equal(0f, yoyo.alpha, 3);
        // A loop count of -1 has no end, so this tween is still active after two full passes.
        Assert.True(Tweens.IsTweening(restart));
    }
}
