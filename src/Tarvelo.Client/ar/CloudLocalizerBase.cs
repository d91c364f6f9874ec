using System.Globalization;
using System.Text;
using Tarvelo.Client.App;
using Tarvelo.Client.Net;
using Tarvelo.Engine.Core;
using Tarvelo.Platform.Ar;

namespace Tarvelo.Client.Ar;

/// <summary>
/// The experience scene's cloud localizer over the AR session: applies the current project's positioning
/// settings, switches localization on and off, hands the latest response to one result callback every frame,
/// and builds a status text for testers. Key and secret are never logged or shown.
/// </summary>
public class CloudLocalizerBase : Behaviour
{
    public const string SwitchOnLine = "======== 开启空间定位 ========";
    public const string SwitchOffLine = "======== 关闭空间定位 ========";
    public const int DefaultTimeout = 6000;

    /// <summary>Called every frame with the latest response's status and blocks while one is stored.</summary>
    public Action<LocalizationStatus, IReadOnlyList<LocalizedBlock>>? OnCloudLocalizeCallBack;

    /// <summary>The scene's AR session; the nearest one above, or the scene's, when not set.</summary>
    [SerializeField] protected ARSession? mARSession;

    protected ARSessionState mSessionState = ARSessionState.None;
    protected CloudLocalizationFilter? mLocalizationFilter;

    /// <summary>The latest response; null before the first one and after switching off.</summary>
    protected LocalizationResponse? mDebugInfo;

    protected string mDeviceModel = "";
    protected string mStatus = "";
    protected bool mIsSendStatus;
    protected float mUpdateShowDeltaTime;
    protected int mFrameUpdate;
    protected float mFPS;

    public RequestTimeParameters timeParameters = new();
    protected int mRequestInterval;

    private readonly StringBuilder mBuilder = new();

    public ARSessionState sessionState => mSessionState;

    /// <summary>The status text of this frame.</summary>
    public string status => mStatus;

    /// <summary>Whether the status text goes to the page each frame.</summary>
    public bool isSendStatus => mIsSendStatus;

    public CloudLocalizationFilter? localizationFilter => mLocalizationFilter;

    public ARSession? arSession => mARSession;

    /// <summary>The response delivered each frame now, if any.</summary>
    public LocalizationResponse? debugInfo => mDebugInfo;

    public float fps => mFPS;

    /// <summary>Text after "Tracking Status" on the status's tracking line.</summary>
    protected virtual string TrackingLabel => "Tracking Status: ";

    protected override void Awake()
    {
        mARSession ??= GetComponentInParent<ARSession>(includeInactive: true) ?? FindObjectOfType<ARSession>(true);
        Init();
        var project = UserData.Instance.mCurProjectInfo;
        if (project is null) Logger.LogError("当前项目为空，无法设置定位服务参数");
        SetTrackerServiceConfig(project?.apiKey ?? "", project?.apiSecret ?? "", project?.clsAddress ?? "", project?.clsAppId ?? "");
    }

    protected override void OnDestroy()
    {
        if (mARSession is { } session) session.StateChanged -= OnSessionStateChanged;
        if (mLocalizationFilter is { } filter) filter.OnResponse -= OnResponse;
    }

    /// <summary>Device-family set-up; the variants fill it.</summary>
    public virtual void Init() { }

    /// <summary>Points the filter at the project's own service settings. Address and app id may be logged, key and secret never.</summary>
    public void SetTrackerServiceConfig(string apiKey, string apiSecret, string clsAddress, string clsAppId)
    {
        if (mLocalizationFilter is not { } filter)
        {
            Logger.LogWarning("没有找到云定位组件，无法设置定位服务参数");
            return;
        }
        filter.useGlobalServiceConfig = false;
        filter.serviceConfig = new CloudServiceSettings
        {
            serverAddress = clsAddress ?? "",
            apiKey = apiKey ?? "",
            secretKey = apiSecret ?? "",
            appId = clsAppId ?? "",
        };
        Logger.Log("云定位服务:" + filter.serviceConfig.serverAddress + " AppID:" + filter.serviceConfig.appId);
    }

    /// <summary>Switches localization on or off; off also forgets the latest response.</summary>
    public void OnLocalizerSwitch(bool on)
    {
        if (on)
        {
            Logger.Log(SwitchOnLine);
        }
        else
        {
            mDebugInfo = null;
            Logger.Log(SwitchOffLine);
        }
        if (mLocalizationFilter is { } filter) filter.enabled = on;
        else Logger.LogWarning("没有找到云定位组件");
    }

    /// <summary>Shows or hides the status text; the page's line is cleared at once either way.</summary>
    public void OnSendStatus()
    {
        mIsSendStatus = !mIsSendStatus;
        mStatus = "";
        EventManager.Instance.SendListening(EventEnum.CloudStatusEvent, mStatus);
    }

    /// <summary>Removes the localizer now.</summary>
    public void Clear() => DestroyImmediate(this);

    /// <summary>Requests time out after 6 s and go out <paramref name="time"/> ms after the last answer (negative: at once).</summary>
    public void SetRequestInterval(int time)
    {
        if (time < 0)
        {
            Logger.LogWarning("定位请求间隔为负，按 0 处理:" + time.ToString(CultureInfo.InvariantCulture));
            time = 0;
        }
        timeParameters.timeout = DefaultTimeout;
        timeParameters.requestInterval = time;
        mRequestInterval = time;
        if (mLocalizationFilter is { } filter)
            filter.timeParameters = new RequestTimeParameters { timeout = timeParameters.timeout, requestInterval = timeParameters.requestInterval };
    }

    /// <summary>Subscribes to the session and the filter under it, and starts switched off. Both variants share it.</summary>
    protected void InitSessionAndFilter()
    {
        if (mARSession is not { } session)
        {
            Logger.LogWarning("没有找到 ARSession");
        }
        else
        {
            mSessionState = session.state;
            session.StateChanged += OnSessionStateChanged;
            mLocalizationFilter = session.localizationFilter;
            session.usesFramePlayer = false;
        }
        if (mLocalizationFilter is { } filter)
        {
            filter.OnResponse += OnResponse;
            filter.fallbackOptions.allowWithoutMotionTracking = false;
            filter.fallbackOptions.allowRemoteInput = GameManager.HasInstance && GameManager.Instance.mAllowNonEifRemote;
        }
        OnLocalizerSwitch(false);
    }

    private void OnSessionStateChanged(ARSessionState state)
    {
        mSessionState = state;
        Logger.Log("ARSession State:" + state);
    }

    private void OnResponse(LocalizationResponse response) => mDebugInfo = response;

    protected override void Update()
    {
        var b = mBuilder.Clear();
        var session = mARSession is { } s && s ? s : null;
        var source = session?.activeFrameSource;
        b.Append("Device Model: ").Append(Application.deviceModel).Append(' ').Append(mDeviceModel).Append('\n');
        b.Append("Frame Source: ").Append(source is null ? "-" : source.kindName).Append('\n');
        b.Append(TrackingLabel).Append(session?.motionTracker is { } tracker ? tracker.status.ToString() : "-").Append('\n');
        var times = mLocalizationFilter?.timeParameters;
        var pose = mLocalizationFilter?.resultPoseParameters;
        b.Append("Tracker Parameters:").Append('\n');
        b.Append(string.Format(CultureInfo.InvariantCulture, "\tRequest: Timeout ({0}), RequestInterval ({1})",
            times is null ? "-" : times.timeout.ToString(CultureInfo.InvariantCulture),
            times is null ? "-" : times.requestInterval.ToString(CultureInfo.InvariantCulture))).Append('\n');
        b.Append(string.Format(CultureInfo.InvariantCulture, "\tResultPose: Localization ({0}), Stabilization ({1})",
            pose is null ? "-" : pose.enableLocalization ? "True" : "False",
            pose is null ? "-" : pose.enableStabilization ? "True" : "False")).Append('\n');

        if (mDebugInfo is { } info)
        {
            b.Append("Localization Debug Info: ").Append('\n');
            b.Append(string.Format(CultureInfo.InvariantCulture, "\tTimestamp: {0:F3}", info.Timestamp)).Append('\n');
            b.Append("\tStatus: ").Append(info.Status.ToString()).Append('\n');
            b.Append("\tServer Response Duration (s): ").Append(Optional(info.ServerResponseDuration)).Append('\n');
            b.Append("\tServer Calculation Duration (s): ").Append(Optional(info.ServerCalculationDuration)).Append('\n');
            foreach (var block in info.Blocks) b.Append("\tBlock: ").Append(block.Name).Append(" (").Append(block.Id).Append(")\n");
            if (!string.IsNullOrEmpty(info.ErrorMessage)) b.Append("\tError Message: ").Append(info.ErrorMessage).Append('\n');
        }
        // The stored response goes to the session every frame until a newer one replaces it or the localizer is off.
        if (mDebugInfo is { } stored) OnCloudLocalizeCallBack?.Invoke(stored.Status, stored.Blocks);
        AppendDeviceChecks(b);
        mStatus = b.ToString();
        UpdateFPS();
        if (mIsSendStatus) EventManager.Instance.SendListening(EventEnum.CloudStatusEvent, mStatus);
    }

    /// <summary>Lines a device family adds after the response (the glasses' camera check).</summary>
    protected virtual void AppendDeviceChecks(StringBuilder status) { }

    /// <summary>Counts the frame into the frame rate and adds the service and frame-rate lines to the status.</summary>
    public void UpdateFPS()
    {
        if (string.IsNullOrEmpty(mStatus)) return;
        mFrameUpdate++;
        mUpdateShowDeltaTime += Time.deltaTime;
        if (mUpdateShowDeltaTime >= 0.2f)
        {
            mFPS = mFrameUpdate / mUpdateShowDeltaTime;
            mFrameUpdate = 0;
            mUpdateShowDeltaTime = 0f;
        }
        var config = mLocalizationFilter?.activeServiceConfig;
        mStatus += "\n云定位Address: " + (config?.serverAddress ?? "") +
            "\n云定位AppID: " + (config?.appId ?? "") +
            "\nFPS:" + mFPS.ToString("F2", CultureInfo.InvariantCulture);
    }

    private static string Optional(double? value) => value is { } v ? v.ToString("F3", CultureInfo.InvariantCulture) : "-";
}
