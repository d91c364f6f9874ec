/*
 * Checks when content tied to several picture targets appears: the general composition waits for
 * all its distinct targets, and the two-target one also tests direction and distance and places
 * itself between them. The helpers build targets, content and a composition, whose fields are
 * filled before the first Host.Step starts it. Notices then come by one of two routes: Force goes
 * through the tracker and needs attached targets, while OnTargetFound and OnTargetLost are called
 * directly where the test positions the targets itself.
 */
using System.Numerics;
using Tarvelo.Client.Ar;
using Tarvelo.Engine.Core;
using Tarvelo.Platform.Ar;
using Direction = Tarvelo.Client.Ar.ImageTarget_AB_Composition.EDirection;

namespace Tarvelo.Client.Tests.Ar;

/// <summary>
/// Compositions over targets whose found and lost notices are raised by the picture tracker (forced) or handed
/// to the composition directly; content is made in place, so no package is needed.
/// </summary>
public sealed class ImageCompositionTests : ClientTest
{
    private readonly PictureTracker mTracker;
    private readonly GameObject mGroup = new("Group");

    public ImageCompositionTests()
    {
        mTracker = new GameObject("Tracker").AddComponent<PictureTracker>();
        // Four is above the three targets of the largest test, so the simultaneous count does not
        // stand in the way of a forced find.
        mTracker.simultaneousNum = 4;
    }

    /// <summary>
    /// Pass attach as false when the test calls the composition itself; the tracker then does not
    /// know the target and Force cannot be used on it.
    /// </summary>
    private ImageTargetControllerCustom Target(string name, bool attach = true)
    {
        var go = new GameObject(name);
        go.transform.SetParent(mGroup.transform);
        var t = go.AddComponent<ImageTargetControllerCustom>();
        t.visibility = PictureVisibility.None;
        t.source = new PictureSource { name = name, scale = 1 };
        if (attach) mTracker.Attach(t);
        return t;
    }

    /// <summary>
    /// Starts inactive, so content seen active later was switched on by a composition, unless the
    /// test did it.
    /// </summary>
    private static GameObject Content(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent);
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// The list is stored as given, nulls and repeats included. Callers set the show and hide
    /// entries and any limits afterwards, before the next Host.Step.
    /// </summary>
    private T Composition<T>(params ImageTargetControllerCustom?[] targets) where T : ImageTargetComposition, new()
    {
        var go = new GameObject("Composition");
        go.transform.SetParent(mGroup.transform);
        var c = go.AddComponent<T>();
        c.m_ImageTargetControllers = targets;
        return c;
    }

    /// <summary>
    /// Runs one frame after forcing the state, so that the notice has reached the composition when
    /// the caller asserts.
    /// </summary>
    private void Force(ImageTargetControllerCustom t, bool? found)
    {
        mTracker.Force(t.pictureName, found);
        Host.Step();
    }

    [Fact]
    public void Three_targets_show_their_content_only_after_the_third_is_found_and_hide_it_when_any_is_lost()
    {
        var (a, b, c) = (Target("a"), Target("b"), Target("c"));
        var shown = Content("shown");
        var scenery = new GameObject("Scenery");
        // A decoy: this name also contains "statue" and comes first, so a lookup that took the
        // first match would hide the wrong child.
        Content("statue old", scenery.transform).SetActive(true);
        var statue = Content("statue", scenery.transform);
        statue.SetActive(true);
        var composition = Composition<ImageTargetComposition>(a, b, c);
        composition.m_CompositionShowInfo = [new CompositionShowInfo { m_Asset = shown }];
        // A hide entry names its object by parent and text; the composition fills m_Asset itself,
        // which is why the test can read it back below.
        composition.m_CompositionHideInfo = [new CompositionHideInfo { parent = scenery.transform, assetName = "statue" }, new CompositionHideInfo { parent = scenery.transform, assetName = "" }];
        Host.Step();

        Force(a, true);
        Force(b, true);
        Assert.False(shown.activeSelf);
        Assert.Equal(2, composition.m_TargetCount);
        Force(c, true);
        Assert.True(composition.m_IsTracked);
        Assert.True(shown.activeSelf);
        // The last child whose name holds the text; an empty text matches nothing.
        Assert.Same(statue, composition.m_CompositionHideInfo[0].m_Asset);
        Assert.False(statue.activeSelf);
        Assert.True(scenery.transform.GetChild(0).gameObject.activeSelf);
        Assert.Null(composition.m_CompositionHideInfo[1].m_Asset);

        // Losing b alone undoes both lists, and finding it again is enough to restore them because
        // a and c stay counted: 3, then 2, then 3.
        Force(b, false);
        Assert.False(shown.activeSelf);
        Assert.True(statue.activeSelf);
        Force(b, true);
        Assert.True(shown.activeSelf);
    }

    [Fact]
    public void Repeated_found_notices_a_lost_without_found_a_target_listed_twice_and_a_null_entry_cannot_fake_all_tracked()
    {
        var (a, b) = (Target("a"), Target("b"));
        var shown = Content("shown");
        // Four entries but only two distinct targets, so the content is due at a count of 2.
        var composition = Composition<ImageTargetComposition>(a, null, a, b);
        composition.m_CompositionShowInfo = [new CompositionShowInfo { m_Asset = shown }];
        Host.Step();
        Assert.Contains(Lines(LogType.Warning), l => l.StartsWith(ImageTargetComposition.NullTargetText, StringComparison.Ordinal));

        // A plain counter would go to -1 here and reach 2 after the three notices for a, showing
        // the content without b. The count must ignore both the early loss and the repeats, and
        // stand at 1.
        composition.OnTargetLost(b);
        composition.OnTargetFound(a);
        composition.OnTargetFound(a);
        composition.OnTargetFound(a);
        Assert.Equal(1, composition.m_TargetCount);
        Assert.False(shown.activeSelf);
        composition.OnTargetFound(b);
        Assert.True(shown.activeSelf);
        Assert.Equal(2, composition.m_TargetCount);
    }

    [Fact]
    public void A_destroyed_composition_leaves_the_start_list_and_its_targets()
    {
        var a = Target("a");
        var composition = Composition<ImageTargetComposition>(a);
        Host.Step();
        // The start list is static and holds delegates, so it would outlive the composition.
        // Comparing Target picks out the entry bound to this very object.
        Assert.Contains(ImageTrackerGroup.OnStartTracker, e => e.Target == composition);
        Object.Destroy(composition.gameObject);
        Host.Step();
        // Forced only after the step that completes the destruction, so a target still calling the
        // dead composition would show up as a logged error.
        Force(a, true);
        Assert.DoesNotContain(ImageTrackerGroup.OnStartTracker, e => e.Target == composition);
        // Joining the lines makes a failing assert print the error texts themselves.
        Assert.Equal("", string.Join("\n", Lines(LogType.Error)));
    }

    // B placed from A at the origin (facing +z, right +x, up +y).
    public static TheoryData<Direction, float, float, float, bool> Directions => new()
    {
        { Direction.Right, 1, 0, 0, true },
        { Direction.Right, 0.9397f, 0.3420f, 0, false }, // 20° off
        { Direction.Right, 0.9998f, 0.0175f, 0, true }, // 1° off
        { Direction.Right, -1, 0, 0, false },
        { Direction.Left, -1, 0, 0, true },
        { Direction.Left, 1, 0, 0, false },
        { Direction.Horizontal, 1, 0, 0, true },
        { Direction.Horizontal, -1, 0, 0, true },
        { Direction.Horizontal, 0, 1, 0, false },
        { Direction.Up, 0, 1, 0, true },
        { Direction.Up, 0, -1, 0, false },
        { Direction.Down, 0, -1, 0, true },
        { Direction.Vertical, 0, -1, 0, true },
        { Direction.Vertical, 1, 0, 0, false },
        { Direction.Right, 0, 0, 0, false }, // one point
        { Direction.All, 0, 0, 0, true },
        { Direction.All, -3, 2, 1, true },
        { Direction.Left | Direction.Right, 1, 0, 0, false },
        { Direction.Left | Direction.Right, -1, 0, 0, false },
        { (Direction)0, 1, 0, 0, false },
    };

    /// <summary>
    /// Builds a pair with A at the origin and B at the given place, lets the caller set the limits,
    /// then reports both as found. Tracking is settled by the notices at once, but the placement is
    /// judged in a frame, hence the second step before returning.
    /// </summary>
    private (ImageTarget_AB_Composition ab, GameObject shown, ImageTargetControllerCustom a, ImageTargetControllerCustom b) AB(Vector3 bAt, Action<ImageTarget_AB_Composition> set)
    {
        var a = Target("a", attach: false);
        var b = Target("b", attach: false);
        b.transform.localPosition = bAt;
        var shown = Content("shown");
        var ab = Composition<ImageTarget_AB_Composition>(a, b);
        ab.m_CompositionShowInfo = [new CompositionShowInfo { m_Asset = shown }];
        set(ab);
        Host.Step();
        ab.OnTargetFound(a);
        ab.OnTargetFound(b);
        Assert.True(ab.m_IsTracked);
        Host.Step();
        return (ab, shown, a, b);
    }

    /// <summary>
    /// Flags do not add up to an either-or: Left | Right matches neither side although Horizontal
    /// accepts both, and 0 matches nothing. With both targets at one point there is no direction to
    /// compare, so Right fails while All still passes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Directions))]
    public void B_must_lie_in_the_direction_asked_as_seen_from_A(Direction direction, float x, float y, float z, bool shows)
    {
        var (ab, shown, _, _) = AB(new Vector3(x, y, z), c => c.m_Direction = direction);
        Assert.Equal(shows, ab.m_IsDirection);
        Assert.Equal(shows, shown.activeSelf);
        // No range limit is switched on here, so the overall flag has to follow the direction
        // alone.
        Assert.Equal(shows, ab.m_IsShow);
    }

    [Theory]
    [InlineData(0.1f, false)]
    [InlineData(0.11f, true)]
    [InlineData(1.99f, true)]
    [InlineData(2f, false)]
    public void An_open_range_shows_only_strictly_between_its_ends(float distance, bool shows)
    {
        // Only the switch is set; the ends 0.1 and 2 are the composition's own defaults. Its
        // default direction has to accept B on the right, or no distance would show.
        var (ab, shown, _, _) = AB(new Vector3(distance, 0, 0), c => c.m_OpenRangeLimit = true);
        Assert.Equal(distance, ab.m_Dis, 4);
        Assert.Equal(shows, ab.m_IsWithinRange);
        Assert.Equal(shows, shown.activeSelf);
    }

    [Fact]
    public void The_composition_sits_midway_turned_halfway_and_hides_with_its_flag_when_tracking_ends()
    {
        var (ab, shown, a, b) = AB(new Vector3(1, 0, 2), _ => { });
        // Both targets change after tracking began, so the pose must be worked out again in the
        // next frame. With A at (0, 0.5, 0) and B at (1, 0, 2) the middle is (0.5, 0.25, 1), and
        // half of the 90 degree turn is 45.
        b.transform.localRotation = Rotations.Euler(0, 90, 0);
        a.transform.localPosition = new Vector3(0, 0.5f, 0);
        Host.Step();
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0.25f, 1), ab.transform.localPosition) < 1e-4f);
        Assert.True(Rotations.Angle(Rotations.Euler(0, 45, 0), ab.transform.localRotation) < 0.01f);
        Assert.True(ab.m_IsShow);

        // A loss hides the content within the call, with no frame in between, whereas the return
        // below needs a step before it shows.
        ab.OnTargetLost(a);
        Assert.False(ab.m_IsShow);
        Assert.False(shown.activeSelf);
        ab.OnTargetFound(a);
        Host.Step();
        Assert.True(shown.activeSelf);
    }

    [Theory]
    [InlineData(CompositionShowInfo.EShowType.Centre, true)]
    [InlineData(CompositionShowInfo.EShowType.Parent, false)]
    public void Centre_content_rides_on_the_composition_and_parent_content_stays_put(CompositionShowInfo.EShowType type, bool onComposition)
    {
        var a = Target("a", attach: false);
        // B keeps scale 1, so the 0.3 expected on the composition can only have been taken from A.
        a.transform.localScale = new Vector3(0.3f, 0.3f, 0.3f);
        var b = Target("b", attach: false);
        var holder = new GameObject("Holder");
        var content = Content("content", holder.transform);
        content.transform.localPosition = new Vector3(5, 5, 5);
        var ab = Composition<ImageTarget_AB_Composition>(a, b);
        ab.m_CompositionShowInfo = [new CompositionShowInfo { parent = holder.transform, m_Asset = content, showType = type }];
        // No target is reported as found: scale and parenting are settled on start, before any
        // tracking. Centre content moves under the composition at local zero; parent content keeps
        // its holder and its (5, 5, 5).
        Host.Step(2);
        Assert.Equal(new Vector3(0.3f, 0.3f, 0.3f), ab.transform.localScale);
        Assert.Same(onComposition ? ab.transform : holder.transform, content.transform.parent);
        Assert.Equal(onComposition ? Vector3.Zero : new Vector3(5, 5, 5), content.transform.localPosition);
    }

    /// <summary>
    /// The parameter gives the number of list entries: 1 makes [a] and 2 makes [a, a], so both
    /// cases hold a single distinct target.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Without_two_distinct_targets_it_warns_once_and_stays_hidden(int distinct)
    {
        var a = Target("a", attach: false);
        var shown = Content("shown");
        var ab = Composition<ImageTarget_AB_Composition>(distinct == 1 ? [a] : [a, a]);
        ab.m_CompositionShowInfo = [new CompositionShowInfo { m_Asset = shown }];
        Host.Step();
        ab.OnTargetFound(a);
        // Further frames with a found target would expose a warning repeated per frame, or content
        // shown with only one side of the pair.
        Host.Step(3);
        Assert.False(shown.activeSelf);
        Assert.Single(Lines(LogType.Warning), l => l.StartsWith(ImageTarget_AB_Composition.NeedsTwoText, StringComparison.Ordinal));
    }
}
