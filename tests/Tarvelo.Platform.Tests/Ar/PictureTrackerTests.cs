/*
 * Checks which picture targets the tracker reports as found, where it hangs their pictures, and
 * how forcing, number keys, visibility and file loading affect them. The constructor sets up a
 * camera and a tracker; Target then makes a target with a small picture, records its events and
 * attaches it. A test turns the camera with Look or LookFrom, steps frames, and reads the result
 * from isTracked, Tracked or mEvents. The order of attaching matters, because it decides the place
 * in the row, the number key and who is found first.
 */
using System.Numerics;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Hosting;
using Tarvelo.Engine.Input;
using Tarvelo.Engine.Rendering;
using Tarvelo.Engine.Ui;
using Tarvelo.Platform.Ar;
using Tarvelo.Platform.Ar.World;

namespace Tarvelo.Platform.Tests.Ar;

/// <summary>
/// The picture tracker with targets made in memory. The camera stands at the default start (0, 1.6, 0) looking
/// along +z, so the wall row hangs 1.5 m ahead of it; the screen is landscape, so the whole row is in view.
/// </summary>
public sealed class PictureTrackerTests : IDisposable
{
    private readonly HeadlessHost mHost = new(new EngineOptions { EchoLogToConsole = false });
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "tarvelo-pictures-" + Guid.NewGuid().ToString("N"));
    private readonly Camera mCamera;
    private readonly PictureTracker mTracker;
    /// <summary>
    /// Found and lost events in the order they came, as the target's name followed by + or -.
    /// </summary>
    private readonly List<string> mEvents = new();

    public PictureTrackerTests()
    {
        Directory.CreateDirectory(mFolder);
        mHost.Step();
        mCamera = new GameObject("Camera").AddComponent<Camera>();
        mCamera.tag = Camera.MainCameraTag;
        mCamera.aspect = 16f / 9f;
        Look(new Vector3(0, 1.6f, 0), 0);
        mTracker = new GameObject("Tracker").AddComponent<PictureTracker>();
    }

    public void Dispose()
    {
        mHost.Dispose();
        Directory.Delete(mFolder, true);
    }

    /// <summary>
    /// Takes yaw before pitch, while Euler takes pitch first.
    /// </summary>
    private void Look(Vector3 at, float yaw, float pitch = 0) => mCamera.transform.SetPositionAndRotation(at, Rotations.Euler(pitch, yaw, 0));

    /// <summary>
    /// The default of 8 × 4 is not square on purpose, so a mix-up of width and height shows in the
    /// size of the hung picture.
    /// </summary>
    private static byte[] Png(int width = 8, int height = 4)
    {
        var t = new Texture2D(width, height);
        t.SetPixels(Enumerable.Repeat(new Color(0.8f, 0.2f, 0.1f), width * height).ToArray());
        t.Apply();
        return t.EncodeToPNG();
    }

    /// <summary>
    /// The handlers are added before the target is attached, so the first found event cannot be
    /// missed. With the default visibility the target object stays active, whether found or not.
    /// </summary>
    private PictureTarget Target(string name, PictureVisibility visibility = PictureVisibility.None, bool withPicture = true, bool attach = true)
    {
        var target = new GameObject(name).AddComponent<PictureTarget>();
        target.visibility = visibility;
        var source = new PictureSource { name = name, path = name + ".png", scale = 0.2f };
        target.source = source;
        if (withPicture) Assert.True(target.LoadPictureFromMemory(Png(), source));
        target.TargetFound += () => mEvents.Add(name + "+");
        target.TargetLost += () => mEvents.Add(name + "-");
        if (attach) Assert.True(mTracker.Attach(target));
        return target;
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Names in the tracker's own order, separated by spaces, and empty when nothing is tracked.
    /// </summary>
    private string Tracked() => string.Join(" ", mTracker.targets.Where(t => t.isTracked).Select(t => t.pictureName));

    // A camera at distance d from the picture at (0, 1.6, 1.5), seen from `off` degrees beside its face, looking at it.
    private void LookFrom(float d, float off)
    {
        // The camera moves on a circle around the picture. For d = 1.5 and off = 50 it stands at
        // about (1.15, 1.6, 0.54) and turns to -50°, which points it back at the picture; off =
        // 180 puts it behind the wall.
        var rad = off * MathF.PI / 180f;
        var at = new Vector3(MathF.Sin(rad) * d, 1.6f, 1.5f - MathF.Cos(rad) * d);
        Look(at, -off);
    }

    /// <summary>
    /// After the name come the distance, the degrees beside the face, an extra turn of the camera
    /// and whether the picture is found. The pairs 1.99 and 2.01, and 50 and 70, enclose the limits
    /// for distance and angle.
    /// </summary>
    public static TheoryData<string, float, float, float, bool> Views => new()
    {
        { "straight on", 1.5f, 0, 0, true },
        { "within range", 1.99f, 0, 0, true },
        { "out of range", 2.01f, 0, 0, false },
        { "50 degrees beside the face", 1.5f, 50, 0, true },
        { "70 degrees beside the face", 1.5f, 70, 0, false },
        { "looking away", 1.5f, 0, 180, false },
        { "looking 60 degrees aside", 1.5f, 0, 60, false },
        { "from behind the wall", 1.5f, 180, 0, false },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void A_picture_is_found_only_in_view_in_range_and_facing_the_camera(string view, float distance, float off, float turn, bool found)
    {
        var a = Target("a");
        LookFrom(distance, off);
        // Multiplied from the right, the turn is about the camera's own axis: it looks aside from
        // where LookFrom aimed it, without moving.
        mCamera.transform.rotation *= Rotations.Euler(0, turn, 0);
        mHost.Step(2);
        Assert.True(a.isTracked == found, view);
    }

    [Fact]
    public void Pictures_hang_in_a_row_on_the_wall_ahead_and_a_tracked_target_follows_its_picture()
    {
        var a = Target("a");
        var b = Target("b");
        var c = Target("c");
        mHost.Step();
        // Three pictures, 0.6 apart in the order of attaching, are centred on the point 1.5 ahead
        // of the start.
        Near(new Vector3(-0.6f, 1.6f, 1.5f), mTracker.PictureOf(a)!.position);
        Near(new Vector3(0, 1.6f, 1.5f), mTracker.PictureOf(b)!.position);
        Near(new Vector3(0.6f, 1.6f, 1.5f), mTracker.PictureOf(c)!.position);
        // Printed 0.2 wide, the picture is 8 × 4: 0.1 high.
        Assert.Equal(new Vector3(0.2f, 0.1f, 1), mTracker.PictureOf(a)!.localScale);

        // Places for three, so that the number of simultaneous targets does not decide the result.
        mTracker.simultaneousNum = 3;
        mHost.Step();
        Assert.Equal("a b c", Tracked());
        Near(new Vector3(0.6f, 1.6f, 1.5f), c.transform.position);
        // The target is scaled evenly by the printed width, while the picture's quad above takes
        // the proportions of the image.
        Assert.Equal(new Vector3(0.2f, 0.2f, 0.2f), c.transform.localScale);
        Assert.Equal(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, c.transform.rotation));
    }

    [Fact]
    public void At_most_the_simultaneous_count_is_tracked_and_the_first_found_keep_their_place()
    {
        var a = Target("a");
        Target("b");
        Target("c");
        mTracker.simultaneousNum = 2;
        mHost.Step();
        // All three are in view, so the order of attaching decides who gets the two places.
        Assert.Equal("a b", Tracked());

        // False forces a picture lost, true forces it found and null returns it to automatic.
        // Losing a frees its place, and c takes it.
        mTracker.Force("a", false);
        mHost.Step();
        Assert.Equal("b c", Tracked());

        // Back to automatic, a is in view but both places are taken.
        mTracker.Force("a", null);
        mHost.Step(3);
        Assert.Equal("b c", Tracked());
        Assert.False(a.isTracked);
    }

    [Fact]
    public void Found_and_lost_alternate_strictly_whatever_the_frames_and_forcing()
    {
        // Looking gives a+. Forcing it found adds nothing, and neither does turning away while
        // forced. Back on automatic and out of view it gives a-. Forcing it lost adds nothing
        // either, and looking at it again on automatic gives the second a+.
        Target("a");
        mHost.Step(3);
        mTracker.Force("a", true);
        mHost.Step(2);
        Look(new Vector3(0, 1.6f, 0), 180);
        mHost.Step(2);
        mTracker.Force("a", null);
        mHost.Step(2);
        mTracker.Force("a", false);
        mHost.Step();
        Look(new Vector3(0, 1.6f, 0), 0);
        mTracker.Force("a", null);
        mHost.Step(2);
        Assert.Equal("a+ a- a+", string.Join(" ", mEvents));
    }

    [Theory]
    [InlineData(PictureVisibility.HideWhenNotTracked, "False True False")]
    [InlineData(PictureVisibility.HideBeforeFirstFound, "False True True")]
    [InlineData(PictureVisibility.None, "True True True")]
    public void Each_visibility_strategy_shows_the_target_as_it_says_and_a_hidden_target_is_still_found(PictureVisibility visibility, string expected)
    {
        // Starts turned away, so that the first value shows the target before it was ever found.
        // The other two show it while found and after it is lost again.
        Look(new Vector3(0, 1.6f, 0), 180);
        var a = Target("a", visibility);
        mHost.Step(2);
        var seen = new List<bool> { a.gameObject.activeSelf };
        Look(new Vector3(0, 1.6f, 0), 0);
        // With either hiding strategy the target's object is inactive at this point, so finding it
        // cannot depend on the target's own frame updates.
        mHost.Step();
        seen.Add(a.gameObject.activeSelf);
        Look(new Vector3(0, 1.6f, 0), 180);
        mHost.Step();
        seen.Add(a.gameObject.activeSelf);
        Assert.Equal(expected, string.Join(" ", seen));
    }

    [Fact]
    public void Number_keys_force_a_picture_and_zero_returns_all_to_automatic()
    {
        // Turned away, neither picture can be found by looking, so what is tracked comes from the
        // keys.
        Look(new Vector3(0, 1.6f, 0), 180);
        Target("a");
        var b = Target("b");
        mTracker.simultaneousNum = 2;
        mHost.Step();
        // Key 2 stands for the second picture attached. The first press forces it found, the next
        // forces it lost.
        mHost.Input.PressKey(KeyCode.Alpha2);
        mHost.Step();
        Assert.Equal("b", Tracked());
        mHost.Input.PressKey(KeyCode.Alpha2);
        mHost.Step();
        Assert.Equal("", Tracked());
        // A key past the pictures attached does nothing.
        mHost.Input.PressKey(KeyCode.Alpha9);
        mHost.Step();
        Assert.Equal("", Tracked());

        mHost.Input.PressKey(KeyCode.Alpha1);
        mHost.Step();
        Look(new Vector3(0, 1.6f, 0), 0);
        mHost.Step();
        // b is still forced lost while in view.
        Assert.Equal("a", Tracked());
        // Clears both settings at once: a no longer needs forcing, and b may be found again.
        mHost.Input.PressKey(KeyCode.Alpha0);
        mHost.Step();
        Assert.Equal("a b", Tracked());
        Assert.True(b.isTracked);
    }

    [Fact]
    public void Number_keys_are_ignored_while_a_text_field_has_focus()
    {
        Look(new Vector3(0, 1.6f, 0), 180);
        var a = Target("a");
        // A complete field with event system, canvas and text, so that it can take real focus.
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var go = new GameObject("Field");
        go.AddComponent<RectTransform>().SetParent(canvas.transform, false);
        var field = go.AddComponent<InputField>();
        field.textComponent = go.AddComponent<Text>();
        field.ActivateInputField();
        mHost.Step();
        // Makes sure the field has focus; otherwise the ignored key below would show nothing about
        // it.
        Assert.True(field.isFocused);

        mHost.Input.PressKey(KeyCode.Alpha1);
        mHost.Step();
        Assert.False(a.isTracked);

        field.DeactivateInputField();
        mHost.Step();
        // The same key in the same scene now works, which leaves the focus as the reason it was
        // ignored before.
        mHost.Input.PressKey(KeyCode.Alpha1);
        mHost.Step();
        Assert.True(a.isTracked);
    }

    [Fact]
    public void A_target_without_a_picture_is_never_found_by_looking_and_bytes_that_do_not_decode_leave_it_so()
    {
        var a = Target("a", withPicture: false);
        // Bytes that are no image give false and a warning, not an exception, and the target keeps
        // having no picture.
        Assert.False(a.LoadPictureFromMemory([1, 2, 3, 4], a.source));
        Assert.Contains(mHost.LogTexts(LogType.Warning), l => l.Contains("does not decode", StringComparison.Ordinal));
        mHost.Step(2);
        Assert.Null(a.picture);
        // Though attached, the target has nothing hung for it, so there is nothing to see.
        Assert.Null(mTracker.PictureOf(a));
        Assert.False(a.isTracked);
    }

    [Fact]
    public void A_destroyed_target_is_dropped_with_its_picture_and_the_others_go_on()
    {
        var a = Target("a");
        var b = Target("b");
        mTracker.simultaneousNum = 2;
        mHost.Step();
        // Fetched before the destruction, because the picture could not be looked up through the
        // target afterwards.
        var quad = mTracker.PictureOf(a)!.gameObject;
        Object.Destroy(a.gameObject);
        // Leaves time for the object to be destroyed and for the tracker to notice and remove its
        // picture.
        mHost.Step(2);
        Assert.Equal(["b"], mTracker.targets.Select(t => t.pictureName));
        Assert.True(quad.isDestroyed);
        Assert.True(b.isTracked);
        // Force finds targets by name and returns false when none with that name is attached.
        // Loading into the destroyed target likewise returns false without an exception.
        Assert.False(mTracker.Force("a", true));
        Assert.False(a.LoadPictureFromMemory(Png(), a.source));
        Assert.Empty(mHost.LogTexts(LogType.Error));
    }

    [Fact]
    public void Attaching_twice_changes_nothing()
    {
        var a = Target("a");
        Assert.False(mTracker.Attach(a));
        // With room for three, a second entry for a would show up in the list. It would also widen
        // the row and move the picture away from the centre checked below.
        mTracker.simultaneousNum = 3;
        mHost.Step();
        Assert.Equal(["a"], mTracker.targets.Select(t => t.pictureName));
        Near(new Vector3(0, 1.6f, 1.5f), mTracker.PictureOf(a)!.position);
        Assert.Equal("a+", string.Join(" ", mEvents));
    }

    [Theory]
    [InlineData(0f, 60f, "ar.pictures.maxDistance must be a positive number")]
    [InlineData(float.NaN, 60f, "ar.pictures.maxDistance must be a positive number")]
    [InlineData(2f, 181f, "ar.pictures.maxAngle must be a number of degrees from 0 to 180")]
    [InlineData(2f, -1f, "ar.pictures.maxAngle must be a number of degrees from 0 to 180")]
    public void Unusable_picture_settings_are_refused_with_their_name(float distance, float angle, string problem)
    {
        var e = Assert.Throws<InvalidDataException>(() =>
            ArDevice.Current.Configure(new ArSettings { pictures = new PictureSettings { maxDistance = distance, maxAngle = angle } }));
        // The full text is compared, as it has to name the setting. NaN needs its own case because
        // it compares false with everything and so slips through a plain check for zero or less.
        Assert.Equal(problem, e.Message);
    }

    [Fact]
    public void An_unavailable_tracker_is_not_initialised_and_finds_nothing_even_when_forced()
    {
        // The tracker already exists from the constructor, but no frame has run since, so the
        // setting is there before its first one.
        ArDevice.Current.Configure(new ArSettings { pictures = new PictureSettings { available = false } });
        var a = Target("a");
        mTracker.Force("a", true);
        mHost.Step(2);
        Assert.False(mTracker.isInitialized);
        Assert.False(a.isTracked);
    }

    [Fact]
    public void Pictures_named_by_the_site_hang_where_it_says_and_the_rest_on_the_wall_ahead_of_its_start()
    {
        var world = new GameObject("World").AddComponent<StreetWorldView>();
        // The start at (2, 1.5, 0) faces +x, so the wall ahead puts a at (3.5, 1.5, 0). Only a is
        // in the row: b has a place of its own and does not push a off the centre.
        world.Show(new StreetSite("s", new StreetStart(new Vector3(2, 1.5f, 0), 90), [], [])
        {
            Pictures = [new StreetPicture("b", new Vector3(0, 1.2f, 5), 180, 10)],
        });
        var a = Target("a");
        var b = Target("b");
        mHost.Step();
        Near(new Vector3(3.5f, 1.5f, 0), mTracker.PictureOf(a)!.position);
        Near(new Vector3(0, 1.2f, 5), mTracker.PictureOf(b)!.position);
        Assert.True(Rotations.Angle(Rotations.Euler(10, 180, 0), mTracker.PictureOf(b)!.rotation) < 0.01f);

        // The site's picture is found by looking at it, from the front of its face (it looks along −z turned by 180°).
        Look(new Vector3(0, 1.5f, 6.5f), 180);
        mHost.Step();
        Assert.True(b.isTracked);
        // From here a is about 7.4 away, far beyond the range.
        Assert.False(a.isTracked);
    }

    [Theory]
    [InlineData("/etc/hostname")]
    [InlineData("../outside.png")]
    [InlineData("pictures/../../outside.png")]
    [InlineData("pictures\\..\\..\\outside.png")]
    [InlineData("")]
    public void The_file_source_refuses_paths_that_could_leave_its_folder(string path)
    {
        mHost.Application.streamingAssetsPath = Path.Combine(mFolder, "builtin");
        Directory.CreateDirectory(mHost.Application.streamingAssetsPath);
        // The file really exists beside the permitted folder, so a relative path that leads to it
        // must be refused for where it goes and not for a missing file.
        File.WriteAllBytes(Path.Combine(mFolder, "outside.png"), Png());
        var a = Target("a", withPicture: false, attach: false);
        Assert.False(a.LoadPictureFile(new PictureSource { path = path }));
        Assert.Null(a.picture);
        // The wording sets a refused path apart from a file that cannot be read.
        Assert.Contains(mHost.LogTexts(LogType.Warning), l => l.Contains("is refused", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(PicturePathType.BuiltIn)]
    [InlineData(PicturePathType.Persistent)]
    public void A_target_reads_its_picture_file_inside_its_folder_when_it_starts(PicturePathType type)
    {
        mHost.Application.streamingAssetsPath = Path.Combine(mFolder, "builtin");
        mHost.Application.persistentDataPath = Path.Combine(mFolder, "persistent");
        // Both folders are set but the file is written to just one, so reading from the wrong one
        // would find nothing.
        var folder = type == PicturePathType.BuiltIn ? mHost.Application.streamingAssetsPath : mHost.Application.persistentDataPath;
        Directory.CreateDirectory(Path.Combine(folder, "pictures"));
        File.WriteAllBytes(Path.Combine(folder, "pictures", "a.png"), Png(6, 6));
        // Made without the Target helper, because here the component has to load the picture by
        // itself from its source when it starts.
        var a = new GameObject("a").AddComponent<PictureTarget>();
        a.visibility = PictureVisibility.None;
        a.source = new PictureSource { pathType = type, path = "pictures/a.png", name = "a", scale = 0.3f };
        mTracker.Attach(a);
        mHost.Step(2);
        // The width of 6 identifies the file. As the image is square, its printed height equals
        // its width of 0.3.
        Assert.Equal(6, a.picture!.width);
        Assert.True(a.isTracked);
        Assert.Equal(new Vector3(0.3f, 0.3f, 1), mTracker.PictureOf(a)!.localScale);

        var missing = new GameObject("m").AddComponent<PictureTarget>();
        // A permitted path with no file behind it gives false and a warning, just as undecodable
        // bytes do.
        Assert.False(missing.LoadPictureFile(new PictureSource { pathType = type, path = "pictures/none.png" }));
        Assert.Contains(mHost.LogTexts(LogType.Warning), l => l.Contains("cannot be read", StringComparison.Ordinal));
    }
}
