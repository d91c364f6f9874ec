using Tarvelo.Client.Account;
using Tarvelo.Client.App;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;
using Tarvelo.Engine.Ui.Tweening;

namespace Tarvelo.Client.Ar;

/// <summary>
/// What the two spatial-map view pages (<see cref="UIARView"/> on the phone, <see cref="UIMRView"/> on the
/// glasses) share: the status line fed by the localizer, the load tip fed by the content loader, the error line,
/// the begin and return buttons and the two hidden test controls.
/// </summary>
public abstract class SpatialMapViewPage : Window
{
    public const string LoadingTip = "识别成功，正在加载对应资源...";
    public const string LoadFailedTip = "资源加载失败！";
    public const float TipFadeSeconds = 0.5f;
    /// <summary>The window within which six taps on the hidden status button toggle the localizer's status.</summary>
    public const float TestDelay = 2f;
    /// <summary>The tap that finds the counter here toggles the status: the sixth in quick succession.</summary>
    public const int TestTaps = 4;
    public const float ShaderDelay = 0.5f;

    public GameObject? mTopPanel;
    public GameObject? mCenterPanel;
    public GameObject? mBottomPanel;
    public Button? mButReturn;
    public Button? mButTest;
    public Button? mButTestSahder;
    public Text? mStatusText;
    public Text? mLoadAssetTips;
    public Text? mErrorTips;
    public Button? mButBegin;
    /// <summary>Hidden test taps counted since the last one the shared debounce accepted.</summary>
    public int clickCount;

    private bool mListening;

    protected override void OnInitWindow()
    {
        mTopPanel = Find("TopPanel");
        mCenterPanel = Find("CenterPanel");
        mBottomPanel = Find("BottomPanel");
        mButReturn = Find<Button>(mTopPanel, "Return");
        mButTest = Find<Button>(mTopPanel, "ButTest");
        mButTestSahder = Find<Button>(mTopPanel, "ButTestSahder");
        mStatusText = Find<Text>(mCenterPanel, "StatusText");
        mLoadAssetTips = Find<Text>(mCenterPanel, "LoadAssetTips");
        mErrorTips = Find<Text>(mCenterPanel, "ErrorTips");
        mButBegin = Find<Button>(mBottomPanel, "ButBegin");

        mButReturn?.onClick.AddListener(OnReturnClick);
        mButBegin?.onClick.AddListener(OnBeginClick);
        mButTest?.onClick.AddListener(OnTestClick);
        mButTestSahder?.onClick.AddListener(OnTestShaderClick);
        mButTestSahder?.gameObject.SetActive(GameManager.Instance.mGameMode == GameMode.ReleaseAssetTest);

        var bus = EventManager.Instance;
        bus.AddListening(EventEnum.CloudStatusEvent, OnCloudStatusEvent);
        bus.AddListening(EventEnum.SpatialMapAssetBeginLoadEvent, OnSpatialMapAssetBeginLoadEvent);
        bus.AddListening(EventEnum.SpatialMapAssetFinishLoadEvent, OnSpatialMapAssetFinishLoadEvent);
        mListening = true;
    }

    protected override void OnCloseWindow(bool destroy)
    {
        if (destroy) StopListening();
    }

    /// <summary>
    /// Drops the page's event listeners: a destroyed page must not be reached by the localizer or the loader, and
    /// a page made again registers its own.
    /// </summary>
    public void StopListening()
    {
        if (!mListening) return;
        mListening = false;
        var bus = EventManager.Instance;
        bus.RemoveListening(EventEnum.CloudStatusEvent, OnCloudStatusEvent);
        bus.RemoveListening(EventEnum.SpatialMapAssetBeginLoadEvent, OnSpatialMapAssetBeginLoadEvent);
        bus.RemoveListening(EventEnum.SpatialMapAssetFinishLoadEvent, OnSpatialMapAssetFinishLoadEvent);
    }

    /// <summary>Empties the status, load and error lines and stops a fade of the load tip.</summary>
    protected void ClearTexts()
    {
        SetText(mStatusText, "");
        SetText(mErrorTips, "");
        if (mLoadAssetTips is null) return;
        mLoadAssetTips.KillTweens();
        mLoadAssetTips.text = "";
    }

    protected abstract void OnReturnClick();

    protected abstract void OnBeginClick();

    // ---- events; their senders run them inside their own updates, so nothing here may throw ----

    public void OnCloudStatusEvent(object[] param) => Guard(nameof(OnCloudStatusEvent), () =>
        SetText(mStatusText, param is { Length: > 0 } && param[0] is string status ? status : ""));

    public void OnSpatialMapAssetBeginLoadEvent(object[] param) => Guard(nameof(OnSpatialMapAssetBeginLoadEvent), () =>
    {
        if (mLoadAssetTips is not { isDestroyed: false } tips) return;
        tips.KillTweens();
        tips.ColorTo(Color.white, TipFadeSeconds);
        tips.text = LoadingTip;
    });

    public void OnSpatialMapAssetFinishLoadEvent(object[] param) => Guard(nameof(OnSpatialMapAssetFinishLoadEvent), () =>
    {
        if (mLoadAssetTips is not { isDestroyed: false } tips) return;
        tips.KillTweens();
        if (param is { Length: 1 } && !IsOne(param[0]))
        {
            // A fade that was stopped part way would leave the failure faint or unseen.
            tips.color = Color.white;
            tips.text = LoadFailedTip;
            return;
        }
        tips.FadeTo(0f, TipFadeSeconds);
        tips.text = "";
    });

    /// <summary>Whether a finish argument says success: the number 1 of any numeric type.</summary>
    public static bool IsOne(object? value) => value switch
    {
        int i => i == 1,
        long l => l == 1,
        short s => s == 1,
        byte b => b == 1,
        float f => f == 1f,
        double d => d == 1d,
        decimal m => m == 1m,
        _ => false,
    };

    private void Guard(string handler, Action body)
    {
        try
        {
            body();
        }
        catch (Exception e)
        {
            Logger.LogError(mName + "." + handler + ": " + e);
        }
    }

    // ---- hidden test controls ----

    private void OnTestClick()
    {
        if (Tools.ButtonDelayEvent(TestDelay))
        {
            clickCount = 0;
            return;
        }
        if (clickCount++ != TestTaps) return;
        SessionControl.Controller()?.ShowLocalizerStatus();
    }

    private static void OnTestShaderClick()
    {
        if (!Tools.ButtonDelayEvent(ShaderDelay)) return;
        EventManager.Instance.SendListening(EventEnum.TestAssetShaderEvent);
    }

    protected static void SetText(Text? text, string value)
    {
        if (Object.IsAlive(text)) text!.text = value;
    }

    protected static void SetShown(Component? control, bool shown)
    {
        if (Object.IsAlive(control)) control!.gameObject.SetActive(shown);
    }
}
