/*
 * Saves textures through GalleryTool and PhotoGallery into a folder under TempRoot, then checks
 * the files, answers, toasts and log lines. Answers to saves arrive through callbacks in a later
 * frame, so Save and the tests that call SaveImage collect them in a list and step the host until
 * they are in. The list also exposes an answer given twice. Permissions are set before the call
 * they govern, because their state decides between a saved file and a refusal.
 */
using Tarvelo.Client.Capture;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Platform.Device;
using Tarvelo.Platform.Gallery;

namespace Tarvelo.Client.Tests.Capture;

/// <summary>Saving photos to the desktop gallery through the permission service, on a host with a display.</summary>
public class GalleryToolTests : ClientTest
{
    public GalleryToolTests() : base(hasDisplay: true)
    {
        PhotoGallery.Current.Configure(new GallerySettings { folder = Path.Combine(TempRoot, "gallery") });
    }

    /// <summary>
    /// The folder GalleryTool saves into, named after the product; it is missing until the first
    /// save.
    /// </summary>
    private string Album => Path.Combine(TempRoot, "gallery", Application.productName);

    private static Texture2D Photo(Color32 color)
    {
        var t = new Texture2D(16, 8, TextureFormat.RGB24, false);
        t.SetPixels32(Enumerable.Repeat(color, 16 * 8).ToArray());
        t.SetPixel(0, 0, new Color32(0, 0, 0, 255)); // bottom-left marker: the file must not come out flipped
        return t;
    }

    private List<bool> Save(Texture2D photo, bool toast = false)
    {
        var answers = new List<bool>();
        GalleryTool.SavePhoto(photo, answers.Add, toast);
        Host.StepUntilRealtime(() => answers.Count > 0, TimeSpan.FromSeconds(20), "the save answer");
        Host.Step(3); // a second answer would come by now
        return answers;
    }

    /// <summary>
    /// Ask, the undecided state, ends here like a denial: the answer is false, no file is written
    /// and the settings page opens.
    /// </summary>
    [Theory]
    [InlineData(PermissionState.Granted, true)]
    [InlineData(PermissionState.Denied, false)]
    [InlineData(PermissionState.DeniedForGood, false)]
    [InlineData(PermissionState.Ask, false)]
    public void The_write_permission_decides_between_a_saved_photo_and_the_settings_page(PermissionState state, bool saved)
    {
        PermissionService.Current.SetState(PhotoGallery.WritePermission, state);

        var answers = Save(Photo(new Color32(200, 10, 10, 255)));

        Assert.Equal([saved], answers);
        var files = Directory.Exists(Album) ? Directory.GetFiles(Album) : [];
        var toasts = Lines(LogType.Log).Where(l => l.StartsWith("Toast: ", StringComparison.Ordinal)).ToList();
        if (saved)
        {
            var file = Assert.Single(files);
            // The file name is nothing but 17 to 19 digits and the extension.
            Assert.Matches(@"^\d{17,19}\.jpg$", Path.GetFileName(file));
            var back = new Texture2D(1, 1);
            Assert.True(back.LoadImage(File.ReadAllBytes(file)));
            Assert.Equal([0xFF, 0xD8], File.ReadAllBytes(file)[..2]); // JPEG, as the name says
            // JPEG is lossy, so a red of 200 is accepted between 180 and 220, and the black marker
            // anywhere below 60.
            Assert.InRange(back.GetPixel32(8, 4).r, 180, 220);
            Assert.True(back.GetPixel32(0, 0).r < 60);
            Assert.Contains(GalleryTool.SavedText, Lines(LogType.Log));
            Assert.Empty(toasts); // results are toasted only when asked
            Assert.Null(AppSettingsPage.Current);
        }
        else
        {
            Assert.Empty(files);
            // This toast appears although Save was called with toast off: a missing permission is
            // always told, while results are toasted only on request.
            Assert.Equal(["Toast: " + GalleryTool.NoPermissionText], toasts);
            Assert.True(AppSettingsPage.Current?.isOpen);
        }
    }

    [Fact]
    public void The_photo_is_taken_at_the_call_so_a_later_capture_does_not_change_it()
    {
        PermissionService.Current.SetState(PhotoGallery.WritePermission, PermissionState.Granted);
        var photo = Photo(new Color32(10, 200, 10, 255));
        var answers = new List<bool>();
        GalleryTool.SavePhoto(photo, answers.Add, true);
        Assert.Empty(answers); // never in the same frame
        // Overwrites the texture with blue after the call but before the answer. The file must
        // still hold a green of about 200; a late read of the texture would give a green near 0.
        photo.SetPixels32(Enumerable.Repeat(new Color32(0, 0, 255, 255), 16 * 8).ToArray());
        Host.StepUntilRealtime(() => answers.Count > 0, TimeSpan.FromSeconds(20), "the save answer");

        var back = new Texture2D(1, 1);
        back.LoadImage(File.ReadAllBytes(Assert.Single(Directory.GetFiles(Album))));
        Assert.InRange(back.GetPixel32(8, 4).g, 180, 220);
        Assert.Contains("Toast: " + GalleryTool.SavedText, Lines(LogType.Log));
        Assert.Equal(GalleryTool.SavedText, GalleryToast.Showing);
        Host.StepSeconds(1.5);
        Assert.Equal(GalleryTool.SavedText, GalleryToast.Showing);
        // 1.5 and 0.6 seconds make 2.1, just past the two seconds a toast stays.
        Host.StepSeconds(0.6);
        Assert.Null(GalleryToast.Showing); // gone after two seconds
    }

    [Fact]
    public void A_taken_name_gets_the_next_number_and_nothing_is_overwritten()
    {
        PermissionService.Current.SetState(PhotoGallery.WritePermission, PermissionState.Granted);
        var answers = new List<(bool ok, string path)>();
        var image = Photo(new Color32(1, 2, 3, 255));
        // All three saves ask for the same name before any answer is in, so the gallery itself has
        // to keep them apart.
        for (var i = 0; i < 3; i++)
            PhotoGallery.Current.SaveImage(image, "Album", "shot.jpg", (ok, path) => answers.Add((ok, path)));
        Host.StepUntilRealtime(() => answers.Count == 3, TimeSpan.FromSeconds(20), "three answers");

        Assert.All(answers, a => Assert.True(a.ok));
        var names = Directory.GetFiles(Path.Combine(TempRoot, "gallery", "Album")).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        // In ordinal order the space after "shot" sorts before the full stop, which puts the
        // numbered names ahead of the plain one.
        Assert.Equal(["shot (1).jpg", "shot (2).jpg", "shot.jpg"], names);
        // The answered path is that of the file really written, with its number, not the name that
        // was asked for.
        Assert.Equal(answers.Select(a => a.path).Order(StringComparer.Ordinal), Directory.GetFiles(Path.Combine(TempRoot, "gallery", "Album")).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The rows cover parent folders, both kinds of separator, a control character and an empty
    /// name, for the file and partly for the album. The backslash is refused even on systems where
    /// it is an ordinary character in file names.
    /// </summary>
    [Theory]
    [InlineData("Album", "../escape.jpg")]
    [InlineData("Album", "sub/x.jpg")]
    [InlineData("Album", "sub\\x.jpg")]
    [InlineData("Album", "a\u0001b.jpg")]
    [InlineData("Album", "..")]
    [InlineData("Album", "")]
    [InlineData("..", "x.jpg")]
    [InlineData("A/B", "x.jpg")]
    public void Unsafe_names_fail_and_nothing_is_written(string album, string name)
    {
        // Writing is granted, so only the name can be the cause of the refusal.
        PermissionService.Current.SetState(PhotoGallery.WritePermission, PermissionState.Granted);
        var answers = new List<(bool ok, string detail)>();
        PhotoGallery.Current.SaveImage(Photo(new Color32(1, 2, 3, 255)), album, name, (ok, d) => answers.Add((ok, d)));
        Host.StepUntil(() => answers.Count > 0, 10, "the refusal");

        Assert.False(Assert.Single(answers).ok);
        // Holds either when the gallery folder was never made or when no .jpg lies anywhere under
        // TempRoot.
        Assert.False(Directory.Exists(TempRoot + "/gallery") && Directory.EnumerateFiles(TempRoot, "*.jpg", SearchOption.AllDirectories).Any());
        Assert.False(File.Exists(Path.Combine(TempRoot, "escape.jpg")));
    }

    [Fact]
    public void A_write_that_fails_answers_false_once_with_the_reason()
    {
        PermissionService.Current.SetState(PhotoGallery.WritePermission, PermissionState.Granted);
        // The album's place is taken by a file, so its folder cannot be made.
        Directory.CreateDirectory(Path.Combine(TempRoot, "gallery"));
        // Writing is permitted, so the failure comes from the disk and takes the error path, not
        // the one that opens the settings page.
        File.WriteAllText(Album, "not a folder");

        var answers = Save(Photo(new Color32(1, 2, 3, 255)), toast: true);

        Assert.Equal([false], answers);
        // Only the start is compared, because the reason follows the fixed text.
        Assert.Contains(Lines(LogType.Error), l => l.StartsWith(GalleryTool.SaveFailedText, StringComparison.Ordinal));
        Assert.Contains(Lines(LogType.Log), l => l.StartsWith("Toast: " + GalleryTool.SaveFailedText, StringComparison.Ordinal));
    }

    /// <summary>
    /// A null or empty text would leave nothing to see, so the toast shows the word "null" or
    /// "empty" instead.
    /// </summary>
    [Theory]
    [InlineData(null, "null")]
    [InlineData("", "empty")]
    [InlineData("hello", "hello")]
    public void Toasts_show_empty_and_missing_texts_by_name(string? text, string shown)
    {
        GalleryTool.ShowToast(text);
        Assert.Equal(shown, GalleryToast.Showing);
        Assert.Contains("Toast: " + shown, Lines(LogType.Log));
    }

    [Fact]
    public void Picking_gives_the_newest_photo_or_video_and_needs_the_read_permission()
    {
        var album = Path.Combine(TempRoot, "gallery", "Record");
        Directory.CreateDirectory(album);
        File.WriteAllBytes(Path.Combine(album, "old.jpg"), [1]);
        // Set back by an hour so that new.png is clearly the newer picture. The clip is written
        // last of all, yet PickPhoto must pass over it: the kind of file is decided before the
        // age.
        File.SetLastWriteTimeUtc(Path.Combine(album, "old.jpg"), DateTime.UtcNow.AddHours(-1));
        File.WriteAllBytes(Path.Combine(album, "new.png"), [1]);
        File.WriteAllBytes(Path.Combine(album, "clip.mp4"), [1]);

        // Null is itself an answer, meaning nothing was picked, so the marker has to be some other
        // value.
        string? picked = "unset";
        GalleryTool.PickPhoto(p => picked = p);
        // The refusal is given within the call, with no frame stepped.
        Assert.Null(picked); // undecided read permission: nothing picked
        Assert.Contains("Toast: " + GalleryTool.NoPermissionText, Lines(LogType.Log));

        PermissionService.Current.SetState(PhotoGallery.ReadPermission, PermissionState.Granted);
        picked = "unset";
        GalleryTool.PickPhoto(p => picked = p);
        Host.StepUntil(() => picked != "unset", 5, "the pick");
        Assert.Equal(Path.Combine(album, "new.png"), picked);

        picked = "unset";
        GalleryTool.PickVideo(p => picked = p);
        Host.StepUntil(() => picked != "unset", 5, "the pick");
        Assert.Equal(Path.Combine(album, "clip.mp4"), picked);
    }

    [Fact]
    public void The_gallery_folder_defaults_to_beside_the_data_folder()
    {
        PhotoGallery.Current.Configure(new GallerySettings());
        // The default lies next to the data folder, not inside it: /home/x/data gives
        // /home/x/data-gallery. A trailing slash is cut first, or the suffix would name a child
        // folder.
        Assert.Equal(Path.GetFullPath(Application.persistentDataPath).TrimEnd('/') + "-gallery", PhotoGallery.Current.folder);
    }

    [Fact]
    public void The_start_up_applies_the_gallery_folder_setting()
    {
        var folder = Path.Combine(TempRoot, "photos here");
        // The serializer adds the quotes and escapes the path, so any character in it still gives
        // valid JSON.
        var settings = Tarvelo.Client.App.ClientSettings.Parse("{\"gallery\": {\"folder\": " + System.Text.Json.JsonSerializer.Serialize(folder) + "}}");
        Tarvelo.Client.App.ClientStartup.Apply(settings);
        Assert.Equal(folder, PhotoGallery.Current.folder);
        Assert.Equal("", Tarvelo.Client.App.ClientSettings.Parse("{}").gallery.folder);
    }
}
