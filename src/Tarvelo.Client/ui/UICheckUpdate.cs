/*
 * Takes the boot from the opening of the page to StartGame, or stops it on the way. OnOpenWindow
 * runs GameManager.Init, checks the network and, while the servers are still starting, waits for
 * them; StartChecking then hands over to the CheckResUpdate coroutine. That coroutine needs
 * session data first, then settles the app version, and only then readies the main project's
 * resources. A finished extraction starts the same coroutine again from the top, with
 * mExtractRounds carried over between the passes to end a cycle.
 */
using System.Collections;
using System.Globalization;
using OrvexManager;
using Tarvelo.Client.Account;
using Tarvelo.Client.App;
using Tarvelo.Client.Net;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Client.Ui;

/// <summary>
/// The page on which the boot happens: device start, network check, session data, the app-version offer and
/// readying "MainArt" (check, extraction or download, shaders) before the main tabs.
/// </summary>
public sealed class UICheckUpdate : Window
{
    public enum ECheckAppUpdateState { Init = 0, NeedUpdate = 1, DontNeedUpdate = 2, RejectUpdate = 3 }

    /// <summary>
    /// Shared between the version box's callbacks and CheckResUpdate, which polls it each frame and
    /// goes on only at DontNeedUpdate or RejectUpdate.
    /// </summary>
    public ECheckAppUpdateState checkAppUpdateState;

    /// <summary>
    /// These four are filled by OnInitWindow and may be null if the layout lacks them, so each use
    /// checks first.
    /// </summary>
    private GameObject? mButtomPanel;
    private Text? mTipsText;
    private Scrollbar? mScrollbar;
    private Text? mProgressNum;

    // Extractions since the last check that did not ask for one; a second in a row means the copy never takes.
    private int mExtractRounds;

    protected override void OnCtor()
    {
        mWindowType = WindowType.Normal;
        mBundle = nameof(UICheckUpdate);
        mIsAssetBundleload = false;
    }

    protected override void OnInitWindow()
    {
        mButtomPanel = Find("ButtomPanel");
        mTipsText = Find<Text>(mButtomPanel, "TipsText");
        mScrollbar = Find<Scrollbar>(mButtomPanel, "Progress");
        mProgressNum = Find<Text>(mScrollbar?.gameObject, "PercentText");
    }

    /// <summary>
    /// Left empty so that the home trigger does nothing here while the boot is running.
    /// </summary>
    public override void OnHomeTriggerCallBack() { }

    protected override void OnOpenWindow(object[] param)
    {
        // The bar stays hidden through the checks; ShowProgress brings it up once there is an
        // extraction or download to measure.
        mScrollbar?.gameObject.SetActive(false);
        GameManager.Instance.Init();
        SetTips("检测资源更新...");
        if (Tools.GetNetType() == Tools.NetType.None)
        {
            NetworkFailedBox();
            return;
        }
        if (ServerReadiness.Instance.isStarting) GameManager.Instance.StartCoroutine(WaitForServers());
        else StartChecking();
    }

    private static void NetworkFailedBox() =>
        WindowManager.Instance.OpenWindow<UICommonConfirmBox>("网络连接失败,请检查网络...", "退出")?.AppQuit();

    private void StartChecking()
    {
        // Reached directly or after the wait, so this one test also covers servers that ran out of
        // time; a non-null reason goes to the log, while the user sees the general network box.
        if (ServerReadiness.Instance.Failure() is { } why)
        {
            Logger.LogError(why);
            NetworkFailedBox();
            return;
        }
        Logger.Log("网络连接正常");
        GameManager.Instance.StartCoroutine(CheckResUpdate());
    }

    // The servers of this run may still be starting: they get a bounded time, then the user is told.
    private IEnumerator WaitForServers()
    {
        var servers = ServerReadiness.Instance;
        // The deadline is fixed once, before the loop, so the wait ends at the timeout even if
        // isStarting never clears.
        var until = Time.realtimeSinceStartup + servers.mTimeoutSeconds;
        while (servers.isStarting && Time.realtimeSinceStartup < until) yield return null;
        StartChecking();
    }

    private void SetTips(string text)
    {
        if (mTipsText is not null) mTipsText.text = text;
    }

    private void ShowProgress(string tips)
    {
        SetTips(tips);
        mScrollbar?.gameObject.SetActive(true);
        SetProgress(0);
    }

    /// <summary>
    /// Takes a fraction: 0.25 puts the bar at a quarter and shows "25%". The number is not rounded,
    /// so decimals can appear in the text.
    /// </summary>
    private void SetProgress(float value)
    {
        if (mScrollbar is not null) mScrollbar.value = value;
        if (mProgressNum is not null) mProgressNum.text = (value * 100).ToString(CultureInfo.InvariantCulture) + "%";
    }

    private static void QuitBox(string text) => WindowManager.Instance.OpenWindow<UICommonConfirmBox>(text, "退 出")?.AppQuit();

    /// <summary>
    /// Compares dotted versions part by part, missing parts counting as 0. Null when either does not read as
    /// dotted whole numbers.
    /// </summary>
    public static int? CompareVersions(string app, string server)
    {
        // NumberStyles.None admits digits only, so a sign, an inner space, an empty part or a
        // number too large for long makes the whole version unreadable: "1.2-b" and "1..2" both
        // give null.
        static long[]? Parts(string v)
        {
            var parts = v.Trim().Split('.');
            var numbers = new long[parts.Length];
            for (var i = 0; i < parts.Length; i++)
                if (!long.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out numbers[i])) return null;
            return numbers;
        }
        var a = Parts(app);
        var s = Parts(server);
        if (a is null || s is null) return null;
        // Parts compare as numbers, not text, and the first difference decides: "1.9" against
        // "1.10" gives -1 since 9 < 10, while "1.2" against "1.2.0" gives 0.
        for (var i = 0; i < Math.Max(a.Length, s.Length); i++)
        {
            var x = i < a.Length ? a[i] : 0;
            var y = i < s.Length ? s[i] : 0;
            if (x != y) return x < y ? -1 : 1;
        }
        return 0;
    }

    private IEnumerator CheckResUpdate()
    {
        var user = UserData.Instance;
        if (!user.mIsInitEnd)
        {
            Logger.Log("******** 请求用户数据");
            yield return GameManager.Instance.StartCoroutine(user.RequestData());
            // Without finished session data the boot goes no further, and this method opens no box
            // of its own.
            if (!user.mIsInitEnd) yield break;
        }

        checkAppUpdateState = ECheckAppUpdateState.Init;
        yield return null;
        if (user.mAPPInfo is { } app)
        {
            var order = CompareVersions(Application.version, app.appVersion);
            // An unreadable version must not block the boot, so it counts as nothing to update.
            if (order is null)
            {
                Logger.LogWarning("App version \"" + Application.version + "\" or \"" + app.appVersion + "\" does not read as a version; no update offered");
                checkAppUpdateState = ECheckAppUpdateState.DontNeedUpdate;
            }
            else if (order >= 0)
            {
                checkAppUpdateState = ECheckAppUpdateState.DontNeedUpdate;
            }
            else
            {
                checkAppUpdateState = ECheckAppUpdateState.NeedUpdate;
                var box = WindowManager.Instance.OpenWindow<UICommonConfirmBox>("检测到有新的安装包，是否下载？", "下 载");
                box?.SetCancelCallBack(() => checkAppUpdateState = ECheckAppUpdateState.RejectUpdate);
                var apk = app.apkUrl;
                // Confirming leaves the state at NeedUpdate, so the loop below keeps holding the
                // boot; only the cancel callback lets the old version continue.
                box?.SetConfirmCallBack(() =>
                {
                    Logger.Log("前往下载APK");
                    // Only an absolute http(s) address opens; the engine refuses anything else.
                    Application.OpenURL(Uri.TryCreate(apk + ".apk", UriKind.Absolute, out var url) ? url.AbsoluteUri : apk + ".apk");
                });
            }
            while (checkAppUpdateState is not (ECheckAppUpdateState.DontNeedUpdate or ECheckAppUpdateState.RejectUpdate)) yield return null;
            Debug.Log("App 检测更新状态：" + checkAppUpdateState);
        }

        var check = AssetBundleManager.CheckResUpdate(Config.mMainProjectName);
        yield return check;
        // A check that ended without a result is turned into Error, so it reaches the quit box
        // instead of failing on null.
        var result = check.result ?? new CheckUpdateResult { updateType = UpdateType.Error };
        // The operation's own error takes precedence over the message in the result.
        var error = check.error.Length > 0 ? check.error : result.message;
        Debug.Log("checkResUpdate:" + result.updateType);
        switch (result.updateType)
        {
            case UpdateType.ExtractLocal:
            {
                Logger.Log("释放本地资源:" + error);
                // The first extraction raises the count to 1 and proceeds; if the check that
                // follows asks for another, the count is 2 and the boot stops.
                if (++mExtractRounds > 1)
                {
                    QuitBox("释放资源出错:" + (error.Length > 0 ? error : "资源释放后仍需释放"));
                    yield break;
                }
                ShowProgress("加载本地资源,该过程不消耗流量。");
                var extract = AssetBundleManager.ExtractRes(result);
                if (extract is null)
                {
                    QuitBox("释放资源出错:");
                    yield break;
                }
                var frame = 0;
                while (!extract.isDone)
                {
                    // Redraws on every second frame only: 0, 2, 4 and so on.
                    if (frame++ % 2 == 0) SetProgress(extract.progress);
                    yield return null;
                }
                if (extract.error.Length == 0)
                {
                    Logger.Log("本地资源 释放完成 -- 再次检测更新");
                    // Extraction alone does not finish the boot: a new run checks again, since a
                    // download may still be due, and this run ends so that only one reaches
                    // StartGame.
                    GameManager.Instance.StartCoroutine(CheckResUpdate());
                    yield break;
                }
                QuitBox("释放资源出错:" + extract.error);
                Logger.Log("释放出错:" + extract.error);
                yield break;
            }
            case UpdateType.DontNeedUpdate:
                Logger.Log("不需要更新");
                break;
            case UpdateType.Error:
                Logger.Log("检测更新出错:" + error);
                QuitBox("检测资源更新出错:" + error);
                yield break;
            // Every type not named above is handled as a download, including any added to the enum
            // later.
            default:
            {
                Logger.Log("更新类型:" + result.updateType);
                ShowProgress("资源更新...");
                var update = AssetBundleManager.UpdateOrDownloadRes(result);
                if (update is null)
                {
                    QuitBox("资源更新出错:");
                    yield break;
                }
                while (!update.isDone)
                {
                    SetProgress(update.progress);
                    yield return null;
                }
                if (update.error.Length > 0)
                {
                    Logger.Log("资源更新出错");
                    QuitBox("资源更新出错:" + update.error);
                    yield break;
                }
                Logger.Log("资源更新完成");
                break;
            }
        }
        // Reached only when no extraction is pending, so a later check may extract once again.
        mExtractRounds = 0;

        // Yielding here makes StartGame wait until the shader load has ended.
        yield return AssetBundleManager.LoadAllAssetsAsync(Config.mMainProjectName, "shaders");
        Logger.Log("进入游戏界面");
        GameManager.Instance.StartGame();
    }
}
