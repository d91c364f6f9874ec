/*
 * Runs a target group and the recognition controller over a picture tracker whose targets are
 * forced to found or lost by name. Group builds tracker, targets and group and runs the preload;
 * Force then changes one target and steps a frame, and the tests read callback counts, events and
 * log lines. Force and the checks on mTracker need a tracker built earlier in the same test, since
 * the field starts out null. Entries passed to AddStartTracker are held statically and run when
 * SetSimultaneousNum is called.
 */
using Tarvelo.Client.App;
using Tarvelo.Client.Ar;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Platform.Ar;

namespace Tarvelo.Client.Tests.Ar;

/// <summary>The target group and the session controller's recognition start, over targets forced by the picture tracker.</summary>
public sealed class ImageTrackerGroupTests : ClientTest
{
    private PictureTracker? mTracker;
    private int mCalls;

    /// <summary>
    /// The children are in place before the group component is added, and the preload coroutine is
    /// started by hand. The two steps let it register the targets, so callers can force them as
    /// soon as this returns.
    /// </summary>
    private ImageTrackerGroup Group(bool withTracker = true, int targets = 2)
    {
        if (withTracker)
        {
            mTracker = new GameObject("Tracker").AddComponent<PictureTracker>();
        }
        var root = new GameObject("ImageTrackerGroup");
        for (var i = 0; i < targets; i++)
        {
            var go = new GameObject("t" + i);
            go.transform.SetParent(root.transform);
            go.AddComponent<ImageTargetControllerCustom>().source = new PictureSource { name = "t" + i };
            // Inactive targets belong to the group too.
            if (i == 1) go.SetActive(false);
        }
        var group = root.AddComponent<ImageTrackerGroup>();
        group.simultaneousNum = 2;
        group.StartCoroutine(group.PreloadAsset());
        Host.Step(2);
        return group;
    }

    private void Force(string name, bool? found)
    {
        // A false result fails here, so a mistyped name does not turn up later as a puzzling
        // count.
        Assert.True(mTracker!.Force(name, found));
        Host.Step();
    }

    private int Founds() => Lines(LogType.Log).Count(l => l == ImageTrackerGroup.FoundText);

    [Fact]
    public void The_page_hears_of_the_first_recognition_once_while_every_one_is_logged()
    {
        var group = Group();
        Assert.Equal(2, group.imageTargetControllers.Length);
        Assert.Equal(2, mTracker!.targets.Count);
        group.OnTargetFoundCallBack = () => mCalls++;
        group.SetSimultaneousNum();
        Assert.Equal(2, mTracker.simultaneousNum);

        // Found, lost, found again and a second target found make three found notices, but only
        // the first one reaches the callback; runOnce records that it has been used.
        Force("t0", true);
        Force("t0", false);
        Force("t0", true);
        Force("t1", true);
        Assert.Equal(1, mCalls);
        Assert.True(group.runOnce);
        Assert.Equal(3, Founds());
    }

    [Fact]
    public void A_picture_found_before_recognition_started_still_reaches_the_page_and_only_once()
    {
        var group = Group();
        var controller = ImageRecongnizerController.Instance;
        controller.mImageTrackerGroup = group;
        var heard = new List<int>();
        // The list keeps the number of arguments of each event, so [0] means one event without
        // arguments, not zero events.
        EventManager.Instance.AddListening(EventEnum.IamgeTargetFoundEvent, p => heard.Add(p.Length));
        // Nothing listens to the group yet, so this recognition must leave runOnce false;
        // otherwise the page's single notice would be used up before anyone could hear it.
        Force("t0", true);
        Assert.False(group.runOnce);

        controller.StartRecongnizer();
        Host.Step(3);
        Assert.Empty(heard); // not before the delay
        // Nine frames after the start the earlier recognition has been delivered. The later one of
        // t1 must add nothing to the list.
        Host.Step(6);
        Assert.Equal([0], heard);
        Force("t1", true);
        Assert.Equal([0], heard);
    }

    [Fact]
    public void Preloading_again_does_not_double_the_found_notices()
    {
        var group = Group();
        // Group has already preloaded once. If each further run subscribed to the targets again,
        // the single recognition below would be logged more than once.
        group.SimulationTest();
        group.SimulationTest();
        Host.Step(3);
        Assert.Equal(2, mTracker!.targets.Count);
        Force("t0", true);
        Assert.Equal(1, Founds());
    }

    [Fact]
    public void Without_a_tracker_the_group_logs_an_error_and_recognition_never_starts()
    {
        var ran = 0;
        var group = Group(withTracker: false);
        // The entry is accepted but must not run: without a tracker, SetSimultaneousNum logs the
        // error instead of starting.
        ImageTrackerGroup.AddStartTracker(() => ran++);
        group.SetSimultaneousNum();
        Assert.Equal(0, ran);
        Assert.Contains(ImageTrackerGroup.NoTrackerText, Lines(LogType.Error));
    }

    [Fact]
    public void Start_entries_are_added_once_and_entries_of_destroyed_owners_are_dropped()
    {
        var group = Group();
        var living = new GameObject("Living").AddComponent<Listener>();
        var gone = new GameObject("Gone").AddComponent<Listener>();
        ImageTrackerGroup.AddStartTracker(living.Run);
        // Two delegates made from the same method on the same object compare equal, which is how a
        // repeated entry can be recognised.
        ImageTrackerGroup.AddStartTracker(living.Run);
        ImageTrackerGroup.AddStartTracker(gone.Run);
        // The step lets the destruction take effect before the entries run. Of the three additions
        // one is a repeat and one has lost its owner, so a single entry remains.
        Object.Destroy(gone.gameObject);
        Host.Step();
        group.SetSimultaneousNum();
        Assert.Equal(1, living.calls);
        Assert.Equal(0, gone.calls);
        Assert.Single(ImageTrackerGroup.OnStartTracker);
    }

    [Fact]
    public void Without_a_group_recognition_start_does_nothing()
    {
        ImageRecongnizerController.Instance.StartRecongnizer();
        // Ten frames is longer than the nine after which the delayed notice arrives when there is
        // a group.
        Host.Step(10);
        Assert.Null(ImageRecongnizerController.Instance.imageTrackerGroup);
        Assert.Empty(Lines(LogType.Error));
    }

    [Theory]
    [InlineData(ImageTrackerGroup.ELoadType.PreLoad, true)]
    [InlineData(ImageTrackerGroup.ELoadType.NoLoad, false)]
    [InlineData(ImageTrackerGroup.ELoadType.UseLoad, false)]
    public void Only_PreLoad_loads_the_targets_content_and_a_target_keeps_the_content_of_its_own_template(ImageTrackerGroup.ELoadType loadType, bool loads)
    {
        mTracker = new GameObject("Tracker").AddComponent<PictureTracker>();
        var root = new GameObject("ImageTrackerGroup");
        var own = new GameObject("own");
        own.transform.SetParent(root.transform);
        var withContent = own.AddComponent<ImageTargetControllerCustom>();
        // A child object in the template counts as the target's own content: mAsset is already set
        // to it before any preload.
        new GameObject("Statue").transform.SetParent(own.transform);
        var other = new GameObject("other");
        other.transform.SetParent(root.transform);
        var empty = other.AddComponent<ImageTargetControllerCustom>();
        // No such asset exists, so an attempted load gives itself away through its error line.
        empty.assetName = "Nothing";
        var group = root.AddComponent<ImageTrackerGroup>();
        group.loadType = loadType;
        Host.Step();
        Assert.Equal("Statue", withContent.mAsset?.name);

        group.StartCoroutine(group.PreloadAsset());
        Host.Step(3);
        // The target with its own content is never loaded for; the other one is, only with PreLoad.
        Assert.False(withContent.isLoad);
        // isLoad turns true even though this load fails, so it marks that loading was tried, not
        // that content arrived.
        Assert.Equal(loads, empty.isLoad);
        Assert.Equal(loads, Lines(LogType.Error).Contains(ImageTargetControllerCustom.LoadFailedText + "Nothing"));
    }

    /// <summary>
    /// Only the last extension counts, in any letter case. A format name in a folder, before
    /// another extension or without a dot gives null.
    /// </summary>
    public static TheoryData<string, string?> Encodings => new()
    {
        { "pictures/a.jpg", "jpeg" },
        { "A.JPG", "jpeg" },
        { "b.Jpeg", "jpeg" },
        { "c.png", "png" },
        { "d.TGA", "tga" },
        { "jpg/e.bmp", null },
        { "f.jpg.txt", null },
        { "png", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void A_picture_is_encoded_as_the_extension_of_its_path_says(string path, string? format)
    {
        var texture = new Texture2D(4, 2);
        texture.SetPixels(Enumerable.Repeat(new Color(0.2f, 0.5f, 0.9f), 8).ToArray());
        texture.Apply();
        var bytes = ImageTargetControllerCustom.Encode(texture, path);
        // JPEG and PNG are told by their opening signature bytes. TGA has none, so its colour-map
        // and image-type bytes are checked after the other two.
        var found = bytes switch
        {
            null => null,
            [0xFF, 0xD8, ..] => "jpeg",
            [0x89, (byte)'P', (byte)'N', (byte)'G', ..] => "png",
            // Uncompressed or run-length true-colour TGA.
            [_, 0, 2 or 10, ..] => "tga",
            _ => "other",
        };
        Assert.Equal(format, found);
        // Decoding the bytes again shows that a whole picture was written, not just a matching
        // header.
        if (bytes is not null) Assert.True(new Texture2D().LoadImage(bytes));
    }

    /// <summary>
    /// A component rather than a plain object, so that the owner of a start entry can be destroyed.
    /// </summary>
    private sealed class Listener : Behaviour
    {
        public int calls;

        public void Run() => calls++;
    }
}
