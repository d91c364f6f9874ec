/*
 * Tests what Object.Instantiate copies, what it shares and when the copy wakes. The Wiring
 * component carries references into and out of its own tree along with saved and unsaved fields,
 * so one copy can show how each is treated. Lifecycle calls are written to the journal under the
 * object's name, and the tests read them back through Journal.Of. The later tests cover placing
 * the copy, inactive parents and disabled behaviours.
 */
using System.Numerics;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Tests.Core;

public sealed class InstantiateTests : EngineTest
{
    /// <summary>
    /// A plain serializable object, not an engine object, so a copy is expected to get its own
    /// instance with equal contents instead of sharing this one.
    /// </summary>
    [Serializable]
    public sealed class Waypoint
    {
        public string label = "";
        public Vector3 at;
    }

    private sealed class Wiring : Behaviour
    {
        public Transform? target;            // inside or outside the tree
        public List<GameObject> items = new();
        public Waypoint[] route = Array.Empty<Waypoint>();
        public int count;
        [SerializeField] private string mSecret = "";
        /// <summary>
        /// Private and not marked for saving, so the copy starts from "initial" whatever the source
        /// holds.
        /// </summary>
        private string mRuntimeOnly = "initial";
        /// <summary>
        /// Not carried over to the copy, which is expected to hold null even when the source has a
        /// delegate.
        /// </summary>
        public Action? callback;
        public bool childPresentInAwake;

        public string Secret { get => mSecret; set => mSecret = value; }
        public string RuntimeOnly { get => mRuntimeOnly; set => mRuntimeOnly = value; }

        protected override void Awake()
        {
            // Records whether the child and its component were there when Awake ran. The count is
            // tested first, so GetChild(0) is not reached on an object without children.
            childPresentInAwake = transform.childCount > 0 && transform.GetChild(0).GetComponent<Recorder>() is not null;
            Journal.Add($"{name}:Awake");
        }
    }

    [Fact]
    public void Copies_the_tree_and_points_inner_references_at_the_copies()
    {
        var outside = new GameObject("outside").transform;
        var root = new GameObject("root");
        root.layer = 5;
        root.tag = "Player";
        var w = root.AddComponent<Wiring>();
        var child = Make<Recorder>("child", root);
        child.transform.localPosition = new Vector3(1, 2, 3);
        var grandChild = new GameObject("grand");
        grandChild.transform.SetParent(child.transform, false);
        grandChild.SetActive(false);

        w.target = child.transform;
        // One entry lies inside the copied tree and one outside: the first must point at its copy,
        // the second must stay the same object.
        w.items = new List<GameObject> { grandChild, outside.gameObject };
        w.route = new[] { new Waypoint { label = "a", at = Vector3.One } };
        w.count = 7;
        w.Secret = "kept";
        w.RuntimeOnly = "changed";
        w.callback = () => { };

        // Passing a component copies the whole object it sits on, children included, and returns
        // the matching component of the copy.
        var copy = Object.Instantiate(w);

        Assert.Equal("root(Clone)", copy.name);
        Assert.Equal(5, copy.gameObject.layer);
        Assert.Equal("Player", copy.gameObject.tag);
        Assert.NotSame(w, copy);
        var copiedChild = copy.transform.Find("child")!;
        Assert.NotSame(child.transform, copiedChild);
        Assert.Equal(new Vector3(1, 2, 3), copiedChild.localPosition);
        Assert.False(copiedChild.Find("grand")!.gameObject.activeSelf);

        Assert.Same(copiedChild, copy.target);
        Assert.Same(copiedChild.Find("grand")!.gameObject, copy.items[0]);
        Assert.Same(outside.gameObject, copy.items[1]);
        Assert.NotSame(w.items, copy.items);
        Assert.NotSame(w.route[0], copy.route[0]);
        Assert.Equal("a", copy.route[0].label);
        Assert.Equal(7, copy.count);
        Assert.Equal("kept", copy.Secret);
        Assert.Equal("initial", copy.RuntimeOnly);
        Assert.Null(copy.callback);

        // the copy woke up whole: its child existed when its Awake ran
        Assert.True(copy.childPresentInAwake);
        // One Awake comes from the source child and one from its copy. Both are logged as "child",
        // because the "(Clone)" suffix goes on the root's name and not on the children's.
        Assert.Equal(2, Journal.Of("child").Count(h => h == "Awake"));
    }

    [Fact]
    public void Places_the_copy_under_a_parent_or_at_a_pose()
    {
        var template = new GameObject("t").transform;
        template.position = new Vector3(1, 0, 0);
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(0, 10, 0);

        var local = Object.Instantiate(template, parent);
        Assert.Same(parent, local.parent);
        // The template's position (1, 0, 0) is kept as a local offset from the parent at (0, 10,
        // 0), which gives (1, 10, 0) in the world.
        Assert.Equal(new Vector3(1, 10, 0), local.position);

        var world = Object.Instantiate(template, parent, worldPositionStays: true);
        // Here the world position is kept instead, so the parent's height of 10 has no effect on
        // where the copy stands.
        Assert.Equal(new Vector3(1, 0, 0), world.position);

        var posed = Object.Instantiate(template.gameObject, new Vector3(0, 0, 5), Rotations.Euler(0, 90, 0));
        Assert.Equal(new Vector3(0, 0, 5), posed.transform.position);
        // A quarter turn about Y swings forward onto the X axis; the small tolerance allows for
        // rounding in the rotation.
        Assert.True(Vector3.Distance(Vector3.UnitX, posed.transform.forward) < 1e-4f);
    }

    [Fact]
    public void Copies_under_an_inactive_parent_stay_asleep_until_activated()
    {
        var template = Make<Recorder>("r");
        // Drops what the template itself logged when it was made.
        Journal.Clear();
        var parent = new GameObject("p");
        parent.SetActive(false);

        var copy = Object.Instantiate(template, parent.transform);
        // Even a full frame must not wake the copy, because its parent is inactive.
        Host.Step();
        Assert.Empty(Journal.Of("r(Clone)"));

        parent.SetActive(true);
        // Activating the parent wakes the copy at once, in this order; Start is not among the
        // calls yet and comes with the next step.
        Assert.Equal(new[] { "Awake", "OnEnable" }, Journal.Of("r(Clone)"));
        Host.Step();
        Assert.Contains("Start", Journal.Of("r(Clone)"));
        Assert.True(copy.isActiveAndEnabled);
    }

    [Fact]
    public void Disabled_behaviour_stays_disabled_in_the_copy()
    {
        var r = Make<Recorder>("r");
        r.enabled = false;
        var copy = Object.Instantiate(r);
        Assert.False(copy.enabled);
        // Awake runs although the behaviour is disabled, but OnEnable does not.
        Assert.Equal(new[] { "Awake" }, Journal.Of("r(Clone)"));
    }
}
