/*
 * Opens the image-target page and the glasses page and checks what they show, which game state
 * follows and which scene change is requested. The image page is driven by calling Press on its
 * button and by raising the found event. The glasses page hangs in world space, so it needs the
 * pointer attached, the page opened and the canvas moved before a click can land; OpenGlasses runs
 * that sequence and PointAndClick turns a control's world position into a mouse click. The
 * remaining tests move the eyes, press the back key or raise load events on the opened page.
 */
using Tarvelo.Client.App;
using Tarvelo.Client.Ar;
using Tarvelo.Client.Scenes;
using Tarvelo.Client.Tests.Ui;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Rendering;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Client.Tests.Ar;

/// <summary>The image-target page and the glasses page, the latter pressed through the glasses pointer.</summary>
public sealed class ImageAndGlassesPageTests : ViewPageTest
{
    public ImageAndGlassesPageTests(ContentPack pack) : base(pack) { }

    // ---- the image-target page ----

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_image_page_returns_at_speed_2_through_its_controller_or_straight_without_one(bool controller)
    {
        new GameObject("Main Camera") { tag = Engine.Rendering.Camera.MainCameraTag }.AddComponent<Engine.Rendering.Camera>();
        // In the false case no controller exists, so the return button has to request the scene
        // change without one.
        var session = controller ? new GameObject("Controller").AddComponent<ImageRecongnizerController>() : null;
        var page = Open<UIARImageRecongnizer>();

        Assert.True(Shown(page.mButReturn));
        Assert.True(Shown(page.mButPhotograph));
        page.mButReturn!.Press();

        Assert.False(page.mIsOpen);
        Assert.Equal((SceneFSM.SceneName.MainScene, 2f), Change());
        // Rules out a controller created on demand: after a return without one, the search must
        // still find none.
        if (session is null) Assert.Null(Object.FindObjectOfType<ImageRecongnizerController>());
    }

    /// <summary>
    /// The handler may not rely on what the event carries: no argument at all, one name, or a
    /// single null.
    /// </summary>
    public static TheoryData<object[]> FoundArguments => new() { { [] }, { ["Target01"] }, { [null!] } };

    [Theory]
    [MemberData(nameof(FoundArguments))]
    public void A_found_picture_hides_the_hint_until_the_next_visit(object[] param)
    {
        var page = Open<UIARImageRecongnizer>();
        Assert.True(page.mMobilePhoneRecognition!.activeInHierarchy);

        // An object[] becomes the event's whole argument list, so the empty case really arrives
        // with zero arguments.
        EventManager.Instance.SendListening(EventEnum.IamgeTargetFoundEvent, param);
        Assert.False(page.mMobilePhoneRecognition.activeSelf);

        // Closing with false keeps the page, so the next Open has to bring back this same
        // instance; the last check reads the hint through the old reference.
        page.Close(false);
        Open<UIARImageRecongnizer>();
        Assert.True(page.mMobilePhoneRecognition.activeInHierarchy);
        Assert.Empty(Lines(LogType.Error));
    }

    [Fact]
    public void A_destroyed_image_page_no_longer_hears_found_pictures()
    {
        var page = Open<UIARImageRecongnizer>();
        page.Close(true);

        EventManager.Instance.SendListening(EventEnum.IamgeTargetFoundEvent);

        // The key itself has to be gone, not merely left with an empty list, once the page that
        // listened is destroyed.
        Assert.False(EventManager.Instance.m_EventList.ContainsKey((int)EventEnum.IamgeTargetFoundEvent));
        Assert.Empty(Lines(LogType.Error));
    }

    // ---- the glasses page ----

    /// <summary>Presses a control of a glasses page where a user does: the mouse over it, cast from the eyes.</summary>
    private void PointAndClick(Component control)
    {
        var corners = new System.Numerics.Vector3[4];
        ((RectTransform)control.transform).GetWorldCorners(corners);
        // Corners 0 and 2 are diagonal opposites, so their mean is the centre of the control.
        var centre = (corners[0] + corners[2]) / 2;
        var screen = Engine.Rendering.Camera.main!.WorldToScreenPoint(centre);
        Host.Input.Click(new System.Numerics.Vector2(screen.X, screen.Y));
        // The callers assert right after this method, so the frames that carry the click to the
        // page have to run here.
        Host.Step(3);
    }

    /// <summary>
    /// Opens the glasses page ready to be clicked. The game state is set to Init last, so a later
    /// StartLocalizer or Finish can only come from what the test does.
    /// </summary>
    private UIMRView OpenGlasses(GameController controller)
    {
        ClientStartup.AttachGlassesPointer();
        var page = Open<UIMRView>();
        Host.Step(2); // the canvas rig has moved in front of the eyes
        Assert.Same(UIRoot.Instance.mMRCanvasRoot.transform, page.mTransform!.parent);
        controller.mGameState = GameController.GameState.Init;
        return page;
    }

    [Fact]
    public void The_glasses_page_is_pressed_with_the_pointer_begins_without_a_delay_and_returns_without_closing()
    {
        var controller = Scene();
        var page = OpenGlasses(controller);
        Assert.True(Shown(page.mButBegin));
        Assert.Equal("", page.mErrorTips!.text);

        PointAndClick(page.mButBegin!);
        // No waiting beyond the three frames of the click is allowed for, which is what proves
        // that the start has no delay.
        Assert.Equal(GameController.GameState.StartLocalizer, controller.mGameState);
        Assert.False(Shown(page.mButBegin));

        PointAndClick(page.mButReturn!);
        Assert.Equal(GameController.GameState.Finish, controller.mGameState);
        // Not closed by itself: the loading page of the change lies over it.
        Assert.Contains(page, WM.mStackWindows);
        Assert.Equal((SceneFSM.SceneName.MainScene, 3f), Change());
    }

    [Fact]
    public void The_glasses_page_is_a_metre_wide_screen_two_metres_before_the_eyes_wherever_they_go()
    {
        var page = OpenGlasses(Scene());
        var eyes = Engine.Rendering.Camera.main!.transform;
        // The eyes move only after the page is open, so the canvas has to follow. They look along
        // +z, so two metres ahead of (3, 1.6, -4) is (3, 1.6, -2).
        eyes.position = new System.Numerics.Vector3(3, 1.6f, -4);
        Host.Step();

        var corners = new System.Numerics.Vector3[4];
        ((RectTransform)page.mTransform!).GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2;
        Assert.Equal(1f, corners[2].X - corners[0].X, 3);
        // One metre of width at 1920 by 1080 gives a height of 0.5625, compared to three decimals.
        Assert.Equal(1080f / 1920f, corners[2].Y - corners[0].Y, 3);
        Assert.True(System.Numerics.Vector3.Distance(new System.Numerics.Vector3(3, 1.6f, -2), centre) < 0.001f, $"centre {centre}");
    }

    [Fact]
    public void The_back_key_leaves_the_glasses_page_open()
    {
        var page = OpenGlasses(Scene());
        PressBack();
        Host.Step();

        Assert.True(page.mIsOpen);
        // Staying open is not enough: the key must not raise the confirm box either.
        Assert.Null(WM.Find(nameof(UICommonConfirmBox)));
    }

    [Fact]
    public void The_glasses_page_shows_the_load_tips_like_the_phone_page()
    {
        var page = OpenGlasses(Scene());
        EventManager.Instance.SendListening(EventEnum.SpatialMapAssetBeginLoadEvent);
        Assert.Equal(SpatialMapViewPage.LoadingTip, page.mLoadAssetTips!.text);
        // A finish event carrying 0 counts as a failed load, so the tip changes from loading to
        // failed.
        EventManager.Instance.SendListening(EventEnum.SpatialMapAssetFinishLoadEvent, 0);
        Assert.Equal(SpatialMapViewPage.LoadFailedTip, page.mLoadAssetTips.text);
        EventManager.Instance.SendListening(EventEnum.CloudStatusEvent, "status");
        Assert.Equal("status", page.mStatusText!.text);
    }
}
