using System.Collections;
using SDK;
using Tarvelo.Client.Account;
using Tarvelo.Client.App;
using Tarvelo.Client.Net;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Routines;
using Tarvelo.Engine.Ui;
using Tarvelo.Platform.Ar;

namespace Tarvelo.Client.Ar;

/// <summary>
/// The phone's spatial-map view page over the camera view: begin starts localization, return leaves the
/// experience, the photo button appears once begun. While the page is open it follows the AR session: begin
/// shows once the session runs, and the error line says why it does not.
/// </summary>
public sealed class UIARView : SpatialMapViewPage
{
    public const float BeginDelay = 0.5f;
    /// <summary>Seconds from begin to the photo button.</summary>
    public const float RevealDelay = 0.5f;
    /// <summary>Seconds from opening to the first look at the AR session.</summary>
    public const float CapabilityDelay = 0.1f;
    public const string ArCoreTip = "您的手机是否安装了Google Play Services for AR，如安装请卸载后重试";
    public const string UnsupportedTip = "很抱歉，您的手机不支持AR功能";
    public const string NoCameraTip = "由于您未授权相机权限，导致您无法体验该应用 MR+ 内容我们感到十分抱歉";

    public Button? mButPhotograph;
    public Button? mButPhotograph_Portrait;

    private ViewPhotograph? mPhotograph;
    private Coroutine? mCapabilityRoutine;
    private Coroutine? mRevealRoutine;
    private readonly WaitForSeconds mCapabilityWait = new(CapabilityDelay);
    private readonly WaitForSeconds mRevealWait = new(RevealDelay);
    // The session followed while the page is open, and whether begin was pressed since it opened.
    private ARSession? mSession;
    private bool mBegun;

    protected override void OnCtor()
    {
        mWindowType = WindowType.Normal1;
        mBundle = nameof(UIARView);
        mHomeExit = true;
    }

    protected override void OnInitWindow()
    {
        base.OnInitWindow();
        mButPhotograph = Find<Button>(mCenterPanel, "ButPhotograph");
        mButPhotograph_Portrait = Find<Button>(mBottomPanel, "ButPhotograph_Portrait");
        mPhotograph = new ViewPhotograph(this);
        mButPhotograph?.onClick.AddListener(() => mPhotograph.Press(mButPhotograph));
        mButPhotograph_Portrait?.onClick.AddListener(() => mPhotograph.Press(mButPhotograph_Portrait));
    }

    protected override void OnOpenWindow(object[] param) => Refresh();

    protected override void OnCloseWindow(bool destroy)
    {
        StopFollowing();
        base.OnCloseWindow(destroy);
    }

    /// <summary>The state a new visit starts from, then the capability test a moment later.</summary>
    public void Refresh()
    {
        StopFollowing();
        mBegun = false;
        ClearTexts();
        SetShown(mButBegin, false);
        foreach (var button in new[] { mButPhotograph, mButPhotograph_Portrait })
        {
            SetShown(button, false);
            // A capture still in flight when the page was left would have kept it switched off.
            if (Object.IsAlive(button)) button!.interactable = true;
        }
        // On-site projects cannot be left from the page.
        var onSite = UserData.Instance.mCurProjectInfo?.projectType == UserData.EProjectType.OfflineChargingSpatialMap;
        SetShown(mButReturn, !onSite);
        mCapabilityRoutine = GameManager.Instance.StartCoroutine(CapabilityAfterDelay());
    }

    private IEnumerator CapabilityAfterDelay()
    {
        yield return mCapabilityWait;
        mCapabilityRoutine = null;
        CheckCapability();
        // A session that takes longer to start is followed until it runs, rather than judged at once.
        var session = SessionControl.Controller()?.cloudLocalizer?.arSession;
        if (session is null || !mIsOpen) yield break;
        mSession = session;
        session.StateChanged += OnSessionStateChanged;
    }

    private void OnSessionStateChanged(ARSessionState state)
    {
        if (!mIsOpen || mBegun) return;
        try
        {
            CheckCapability(state);
        }
        catch (Exception e)
        {
            Logger.LogError(mName + ".OnSessionStateChanged: " + e);
        }
    }

    /// <summary>
    /// Shows begin when there is nothing to wait for (no localizer) or the session runs; otherwise explains why AR
    /// does not start. <paramref name="state"/> is the session's newest state where the caller has it.
    /// </summary>
    public void CheckCapability(ARSessionState? state = null)
    {
        var localizer = SessionControl.Controller()?.cloudLocalizer;
        if (localizer is null || (state ?? localizer.sessionState) == ARSessionState.Running)
        {
            SetShown(mButBegin, true);
            SetText(mErrorTips, "");
            return;
        }
        SetShown(mButBegin, false);
        string tip;
        if (localizer.arSession?.activeFrameSource is ARCoreFrameSource) tip = ArCoreTip;
        else if (SDKManager.Instance.CheckPermission(EPermissionType.Camera)) tip = UnsupportedTip;
        else tip = NoCameraTip;
        SetText(mErrorTips, tip);
    }

    protected override void OnReturnClick()
    {
        Close(false);
        SessionControl.StopSpatialMap();
    }

    protected override void OnBeginClick()
    {
        if (!Tools.ButtonDelayEvent(BeginDelay)) return;
        mBegun = true;
        SessionControl.Controller()?.StartLocalizer();
        SetShown(mButBegin, false);
        if (mRevealRoutine is not null) GameManager.Instance.StopCoroutine(mRevealRoutine);
        mRevealRoutine = GameManager.Instance.StartCoroutine(RevealPhotograph());
    }

    private IEnumerator RevealPhotograph()
    {
        yield return mRevealWait;
        mRevealRoutine = null;
        SetShown(PhotographButton(), true);
    }

    /// <summary>The photo button of the screen's orientation now: the bottom one in portrait, the side one otherwise.</summary>
    public Button? PhotographButton() =>
        Screen.orientation is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown ? mButPhotograph_Portrait : mButPhotograph;

    private void StopFollowing()
    {
        var root = GameManager.HasInstance ? GameManager.Instance : null;
        if (mCapabilityRoutine is not null) root?.StopCoroutine(mCapabilityRoutine);
        if (mRevealRoutine is not null) root?.StopCoroutine(mRevealRoutine);
        mCapabilityRoutine = null;
        mRevealRoutine = null;
        if (mSession is not null) mSession.StateChanged -= OnSessionStateChanged;
        mSession = null;
    }
}
