/*
 * Tests animation clips at two levels: sampled directly onto an object at a given time, and played
 * through an animator's states as the host steps. A shared clip animates a transform, a child's
 * material and activity, and a behaviour's property, and carries one event. The probe behaviour
 * receives the property values and writes events to the journal. Curves and events reach their
 * targets by object path and member name, so those strings must match the objects the tests build.
 */
using System.Numerics;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Media;
using Tarvelo.Engine.Rendering;

namespace Tarvelo.Engine.Tests.Media;

/// <summary>
/// Target for curves and events that name its members as strings, so renaming a member here means
/// changing the clips below as well.
/// </summary>
internal sealed class AnimationEventProbe : Behaviour
{
    public float speed { get; set; }

    /// <summary>
    /// The starting values differ from the animated ones, so a test can tell that an unanimated x
    /// is still 5.
    /// </summary>
    public System.Numerics.Vector2 offset { get; set; } = new(5, 6);

    public bool lit { get; set; }

    /// <summary>
    /// Called through the event's functionName with its stringParameter, so an event carrying
    /// "left" on the Walker object is journalled as "Walker:left".
    /// </summary>
    private void Footstep(string which) => Journal.Add($"{name}:{which}");
}

public class AnimatorTests : EngineTest
{
    // Rises from y 0 to 2 over 2 seconds (linear), turns 90° about y, and fades its colour's red to 0.
    private static AnimationClip Rise()
    {
        var clip = new AnimationClip { name = "Rise" };
        clip.SetCurve("", typeof(Transform), "localPosition.y", AnimationCurve.Linear(0, 0, 2, 2));
        clip.SetCurve("", typeof(Transform), "localEulerAngles.y", AnimationCurve.Linear(0, 0, 2, 90));
        clip.SetCurve("Child", typeof(Renderer), "material._Color.r", AnimationCurve.Linear(0, 1, 2, 0));
        // The infinite tangents make a step: the value holds at 1 until 1.5 s and is 0 from then
        // on, instead of sloping between the keys.
        clip.SetCurve("Child", typeof(GameObject), "m_IsActive", new AnimationCurve(new Keyframe(0, 1), new Keyframe(1.5f, 0, float.PositiveInfinity, float.PositiveInfinity)));
        clip.SetCurve("", typeof(AnimationEventProbe), "speed", AnimationCurve.Linear(0, 10, 2, 30));
        // Halfway through the 2 s clip, so a test can place itself at or beyond the event by time
        // alone.
        clip.AddEvent(new AnimationEvent { time = 1f, functionName = "Footstep", stringParameter = "left" });
        return clip;
    }

    /// <summary>
    /// The names matter: "Child" is the path used by the curves, and "Walker" is the prefix the
    /// tests read back from the journal.
    /// </summary>
    private static (Animator animator, GameObject child) Build(AnimatorController controller)
    {
        var root = new GameObject("Walker");
        root.AddComponent<AnimationEventProbe>();
        var child = Primitives.Create(PrimitiveType.Cube, "Child");
        child.transform.SetParent(root.transform, false);
        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        return (animator, child);
    }

    /// <summary>
    /// At 0.5 s, a quarter of the clip, yaw is 90 × 0.25 = 22.5 and red is 1 - 0.25 = 0.75. The row
    /// at 1.5 s lies exactly on the activity step and already expects 0.
    /// </summary>
    public static TheoryData<float, float, float, float, bool> Samples => new()
    {
        // time, y, yaw, red, child active
        { 0f, 0f, 0f, 1f, true },
        { 0.5f, 0.5f, 22.5f, 0.75f, true },
        { 1.5f, 1.5f, 67.5f, 0.25f, false },
        { 2f, 2f, 90f, 0f, false },
        { 3f, 2f, 90f, 0f, false }, // held at the end
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void A_clip_samples_transform_material_activity_and_fields_at_fixed_times(float t, float y, float yaw, float red, bool active)
    {
        var clip = Rise();
        var root = new GameObject("Walker");
        var probe = root.AddComponent<AnimationEventProbe>();
        var child = Primitives.Create(PrimitiveType.Cube, "Child");
        child.transform.SetParent(root.transform, false);
        // Sampling needs neither an animator nor a host step; the values are on the objects when
        // the call returns.
        AnimationSampler.Sample(root, clip, t);
        Assert.Equal(y, root.transform.localPosition.Y, 4);
        Assert.Equal(yaw, root.transform.localEulerAngles.Y, 3);
        Assert.Equal(red, child.GetComponent<MeshRenderer>()!.sharedMaterial!.color.r, 4);
        Assert.Equal(active, child.activeSelf);
        // Speed climbs by 10 per second from 10 and is held after 2 s, so the 3 s row expects 30.
        Assert.Equal(10f + 10f * Math.Min(t, 2f), probe.speed, 3);
    }

    /// <summary>
    /// Follows one animator through a whole chain of states, so each step depends on the time and
    /// speed left by the one before it.
    /// </summary>
    [Fact]
    public void States_play_by_name_and_by_trigger_with_speed_and_normalised_time()
    {
        var idle = new AnimationClip { name = "Idle", wrapMode = AnimationWrapMode.Loop };
        idle.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, 1, 1));
        var controller = new AnimatorController();
        controller.AddState("Idle", idle);
        controller.AddState("Rise", Rise(), speed: 2f);
        controller.AddTransition("Idle", "Rise", trigger: "Go");
        controller.AddTransition("Rise", "Idle", exitTime: 1f);
        var (animator, _) = Build(controller);
        var t = animator.transform;

        // Nothing asked for a state yet: the first one added, Idle, is playing.
        Host.StepSeconds(0.5);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal(0.5f, t.localPosition.X, 3);
        Host.StepSeconds(1.0); // loops: 1.5 s of a 1 s clip
        // Normalised time keeps counting across loops, giving 1.5, while the sampled position
        // wraps to 0.5.
        Assert.Equal(1.5f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        Assert.Equal(0.5f, t.localPosition.X, 3);

        animator.SetTrigger("Go");
        Host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Rise"));
        // Taking the transition uses the trigger up, so it can't fire again by itself.
        Assert.False(animator.GetTrigger("Go"));
        Host.StepSeconds(0.5); // state speed 2: 1 s into the clip
        Assert.Equal(1f, t.localPosition.Y, 2);
        // The clip's event at 1 s has been passed exactly once by now.
        Assert.Equal(new[] { "left" }, Journal.Of("Walker"));
        animator.speed = 0.5f;
        Host.StepSeconds(0.9); // × 0.5 × 2: 1.9 s into the clip
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Rise"));
        Host.StepSeconds(0.2); // past the end: the exit transition
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

        // The last argument is a fraction of the clip: 0.25 of 2 s is 0.5 s, where y is 0.5.
        animator.Play("Rise", 0, 0.25f);
        Host.Step();
        Assert.Equal(0.5f, t.localPosition.Y, 3); // shown at the asked time in the frame it was asked
        Assert.Equal(0.25f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
    }

    [Fact]
    public void Events_of_a_looping_clip_fire_once_per_loop()
    {
        var clip = new AnimationClip { wrapMode = AnimationWrapMode.Loop };
        clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, 1, 1));
        clip.AddEvent(new AnimationEvent { time = 0f, functionName = "Footstep", stringParameter = "start" });
        clip.AddEvent(new AnimationEvent { time = 0.5f, functionName = "Footstep", stringParameter = "mid" });
        var controller = new AnimatorController();
        controller.AddState("Walk", clip);
        Build(controller);
        Host.StepSeconds(2.2);
        // In 2.2 s the starts fall at 0, 1 and 2 s and the mids at 0.5 and 1.5 s; the next mid, at
        // 2.5 s, isn't reached.
        Assert.Equal(new[] { "start", "mid", "start", "mid", "start" }, Journal.Of("Walker"));
    }

    [Fact]
    public void An_unknown_state_warns_and_keeps_playing_the_current_one()
    {
        var controller = new AnimatorController();
        controller.AddState("Only", Rise());
        var (animator, _) = Build(controller);
        Host.Step();
        animator.Play("Missing");
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Only"));
        Host.Step();
        // The warning must carry the missing name, so that a misspelt state can be found from the
        // log.
        Assert.Contains(Host.LogTexts(LogType.Warning), t => t.Contains("Missing"));
    }

    [Fact]
    public void Vector_and_bool_members_take_the_animated_components_and_keep_the_rest()
    {
        // Only offset.y has a curve, so x must keep its 5. The bool is driven by a number: 0.75
        // reads as true and 0.25 as false, and sampling again can switch it back.
        var clip = new AnimationClip();
        clip.SetCurve("", typeof(AnimationEventProbe), "offset.y", AnimationCurve.Linear(0, 0, 1, 1));
        clip.SetCurve("", typeof(AnimationEventProbe), "lit", AnimationCurve.Linear(0, 0, 1, 1));
        var probe = new GameObject("P").AddComponent<AnimationEventProbe>();
        AnimationSampler.Sample(probe.gameObject, clip, 0.75f);
        Assert.Equal(new Vector2(5, 0.75f), probe.offset);
        Assert.True(probe.lit);
        AnimationSampler.Sample(probe.gameObject, clip, 0.25f);
        Assert.False(probe.lit);
    }
}
