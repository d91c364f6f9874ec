/*
 * Checks when the two singleton bases create, find and replace their instance. Probe and Plain are
 * minimal subclasses that count their own creation, in Awake and in the constructor, so a test can
 * tell a reused instance from a second one. The scene-bound kind must also cope with its object
 * being destroyed or its scene being replaced.
 */
using System.Runtime.CompilerServices;
using Tarvelo.Client.App;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Scenes;

namespace Tarvelo.Client.Tests.App;

public sealed class SingletonTests : ClientTest
{
    // Counts per run, so each test (its own run) starts from zero.
    private static readonly RunLocal<StrongBox<int>> sProbeAwakes = new(() => new StrongBox<int>(), "probe awakes");
    private static readonly RunLocal<StrongBox<int>> sPlainsMade = new(() => new StrongBox<int>(), "plains made");

    private sealed class Probe : MonoSingleton<Probe>
    {
        /// <summary>
        /// The first Value gives this run's box, the second the number inside it.
        /// </summary>
        public static int awakeCount => sProbeAwakes.Value.Value;

        protected override void Awake() => sProbeAwakes.Value.Value++;
    }

    private sealed class Plain : Singleton<Plain>
    {
        public static int made => sPlainsMade.Value.Value;

        public Plain() => sPlainsMade.Value.Value++;
    }

    [Fact]
    public void A_missing_scene_singleton_is_made_once_on_an_object_named_after_its_type()
    {
        var first = Probe.Instance;
        var second = Probe.Instance;

        Assert.Same(first, second);
        Assert.Equal("[Probe]", first.gameObject.name);
        Assert.Equal(1, Probe.awakeCount);
        // Passing true includes inactive objects, so a hidden duplicate would be found too.
        Assert.Single(Object.FindObjectsOfType<Probe>(true));
    }

    [Fact]
    public void One_already_in_the_scene_is_found_and_a_destroyed_one_replaced()
    {
        var placed = new GameObject("placed").AddComponent<Probe>();
        Assert.Same(placed, Probe.Instance);

        // Destruction takes effect at once, so the next access must notice the dead instance
        // without a frame in between.
        Object.DestroyImmediate(placed.gameObject);
        var next = Probe.Instance;

        Assert.NotSame(placed, next);
        Assert.Equal("[Probe]", next.gameObject.name);
    }

    [Fact]
    public void A_scene_singleton_of_a_replaced_scene_is_found_anew()
    {
        SceneManager.RegisterScene("Other", _ => { });
        var before = Probe.Instance;

        SceneManager.LoadScene("Other");
        // The old scene's objects are checked only after this frame, in which the load has taken
        // place.
        Host.Step();

        Assert.True(before.isDestroyed);
        Assert.False(Probe.Instance.isDestroyed);
    }

    [Fact]
    public void A_plain_singleton_is_made_on_first_access_and_kept()
    {
        // Reading the count does not touch Instance, so 0 proves that nothing was created early.
        Assert.Equal(0, Plain.made);
        var a = Plain.Instance;
        Assert.Same(a, Plain.Instance);
        Assert.Equal(1, Plain.made);
    }
}
