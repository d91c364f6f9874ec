/*
 * Drives the photo buttons of UIARView from the press to the saved file. The constructor points
 * the gallery into TempRoot and grants it writing, and Begun then opens the page and leaves one
 * photo button ready to press. A press disables the button until the gallery answers, and
 * UntilSaved waits for that. Outcomes are read from the files in the album, the review page, the
 * tip and the log. Users, permissions and capture settings that differ from the defaults have to
 * be in place before the press.
 */
using Tarvelo.Client.Account;
using Tarvelo.Client.Ar;
using Tarvelo.Client.Capture;
using Tarvelo.Client.Net;
using Tarvelo.Client.Tests.Ui;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;
using Tarvelo.Platform.Device;
using Tarvelo.Platform.Gallery;

namespace Tarvelo.Client.Tests.Ar;

/// <summary>The photo buttons of the phone pages: capture, gallery, the review page and the button's own state.</summary>
public sealed class ViewPhotographTests : ViewPageTest
{
    public ViewPhotographTests(ContentPack pack) : base(pack)
    {
        PhotoGallery.Current.Configure(new GallerySettings { folder = Path.Combine(TempRoot, "gallery") });
        PermissionService.Current.SetState(PhotoGallery.WritePermission, PermissionState.Granted);
    }

    /// <summary>
    /// The album is a folder named after the product. It does not exist until something is saved,
    /// so a missing folder counts as no photos instead of making GetFiles throw.
    /// </summary>
    private string[] Saved()
    {
        var album = Path.Combine(TempRoot, "gallery", Application.productName);
        return Directory.Exists(album) ? Directory.GetFiles(album) : [];
    }

    /// <summary>The phone page begun, with its photo button shown and the shared debounce clear.</summary>
    private UIARView Begun()
    {
        Scene();
        var page = Open<UIARView>();
        Host.StepSeconds(0.2);
        page.mButBegin!.Press();
        // The begin press starts the shared debounce too, so a photo press right after it would be
        // swallowed; 1.1 seconds outlast its one second.
        Host.StepSeconds(1.1);
        Assert.True(Shown(page.PhotographButton()));
        return page;
    }

    private static bool ReviewOpen() => WM.Find(nameof(UIShowPhotograph)) is { mIsOpen: true };

    /// <summary>
    /// Becoming interactable again is the sign that the gallery has answered, whether it saved or
    /// failed. The limit is 20 seconds of real time, not a number of frames.
    /// </summary>
    private void UntilSaved(Button button) =>
        Host.StepUntilRealtime(() => button.interactable, TimeSpan.FromSeconds(20), "the gallery's answer");

    // the project uploads, the review account is signed in, the gallery may write; then the review page, the tip
    [Theory]
    [InlineData(false, false, true, false, ViewPhotograph.SavedTip)]
    [InlineData(true, false, true, true, ViewPhotograph.SavedTip)]
    [InlineData(false, true, true, true, ViewPhotograph.SavedTip)]
    [InlineData(true, false, false, true, ViewPhotograph.FailedText)]
    [InlineData(false, false, false, false, ViewPhotograph.FailedText)]
    public void A_photo_is_saved_and_reviewed_when_the_project_uploads_or_the_review_account_takes_it(
        bool upload, bool reviewAccount, bool galleryWrites, bool reviewed, string tip)
    {
        if (reviewAccount) UserData.Instance.userId = AccountConfig.Current.reviewUserId;
        if (!galleryWrites) PermissionService.Current.SetState(PhotoGallery.WritePermission, PermissionState.DeniedForGood);
        var page = Begun();
        // No overlay is set, so the plain photo is used; the last argument is the upload switch
        // that the theory varies.
        CaptureManager.Instance.SetCaptureOverlayWatermark(true, null, upload);
        var button = page.PhotographButton()!;

        button.Press();

        Assert.False(button.interactable);
        Assert.Contains(ViewPhotograph.PressLog, Lines(LogType.Log));
        UntilSaved(button);
        Host.Step(2);
        // Review and saving are independent: in the row (true, false, false, true) the write is
        // refused and no file appears, yet the upload switch still opens the review page.
        Assert.Equal(reviewed, ReviewOpen());
        if (reviewed) Assert.NotNull(((UIShowPhotograph)WM.Find(nameof(UIShowPhotograph))!).texture);
        Assert.Equal(tip, Tip);
        Assert.Equal(galleryWrites ? 1 : 0, Saved().Length);
        Assert.Equal(!galleryWrites, Lines(LogType.Log).Contains(ViewPhotograph.FailedText));
    }

    /// <summary>
    /// Here 0 equals 0, but a user id of zero means nobody is signed in and must not match. With 7
    /// on both sides the account is recognised.
    /// </summary>
    [Fact]
    public void Nobody_signed_in_is_not_the_review_account_even_when_the_setting_names_no_one()
    {
        AccountConfig.Configure(new Tarvelo.Client.App.ClientSettings.AccountSettings { reviewUserId = 0 });
        UserData.Instance.userId = 0;
        Assert.False(ViewPhotograph.IsReviewAccount());
        UserData.Instance.userId = 7;
        AccountConfig.Configure(new Tarvelo.Client.App.ClientSettings.AccountSettings { reviewUserId = 7 });
        Assert.True(ViewPhotograph.IsReviewAccount());
    }

    [Fact]
    public void Without_a_picture_the_button_comes_back_at_once_and_nothing_is_saved()
    {
        var page = Begun();
        Object.Destroy(Engine.Rendering.Camera.main!.gameObject);
        // The frame lets the destruction take effect, so the press finds no main camera.
        Host.Step();
        var button = page.PhotographButton()!;

        button.Press();
        Host.StepUntil(() => Lines(LogType.Log).Contains(ViewPhotograph.EmptyLog), 60, "the empty capture");

        Assert.True(button.interactable);
        Assert.Empty(Saved());
        Assert.False(ReviewOpen());
    }

    [Fact]
    public void A_second_photo_button_pressed_within_a_second_takes_no_photo()
    {
        var page = Begun();
        var button = page.PhotographButton()!;
        // The page has one button for each orientation and PhotographButton gives the one in use.
        // The test shows the other as well, so that both can be pressed in the same frame.
        var other = button == page.mButPhotograph ? page.mButPhotograph_Portrait! : page.mButPhotograph!;
        other.gameObject.SetActive(true);

        button.Press();
        other.Press();
        UntilSaved(button);

        Assert.Single(Lines(LogType.Log), l => l == ViewPhotograph.PressLog);
        // The second button was never disabled, so it was the shared debounce that dropped its
        // press, not the button's own state.
        Assert.True(other.interactable);
        Assert.Single(Saved());
    }

    [Fact]
    public void A_turn_of_the_phone_during_the_capture_gives_back_the_button_that_was_pressed()
    {
        // Set before the page opens, so that the portrait button is the one in use.
        Host.Screen.orientation = ScreenOrientation.Portrait;
        var page = Begun();
        var pressed = page.mButPhotograph_Portrait!;
        pressed.Press();
        // From here PhotographButton would pick the landscape button, so the page has to re-enable
        // the one that was pressed, not the one now current.
        Host.Screen.orientation = ScreenOrientation.LandscapeLeft;

        UntilSaved(pressed);

        Assert.True(pressed.interactable);
        Assert.True(page.mButPhotograph!.interactable);
        Assert.Single(Saved());
    }

    [Fact]
    public void A_photo_finished_after_the_page_closed_is_only_saved_and_the_next_visit_starts_with_a_live_button()
    {
        var page = Begun();
        CaptureManager.Instance.SetCaptureOverlayWatermark(true, null, true);
        var button = page.PhotographButton()!;
        button.Press();
        page.Close(false);
        // The wait is for the file, since the page that would show the result is already closed.
        // The three frames after it give a late review page or tip time to appear.
        Host.StepUntilRealtime(() => Saved().Length == 1, TimeSpan.FromSeconds(20), "the saved photo");
        Host.Step(3);

        Assert.False(ReviewOpen());
        Assert.NotEqual(ViewPhotograph.SavedTip, Tip);

        button.interactable = false; // as if the gallery never answered
        Open<UIARView>();
        Assert.True(page.mButPhotograph!.interactable && page.mButPhotograph_Portrait!.interactable);
    }
}
