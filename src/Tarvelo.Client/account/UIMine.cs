/*
 * Shows the account tab from the shared session and lets the user end that session.
 * RefreshUserData alone turns the session into visible state, with a userId of 0 meaning signed
 * out; initialising, opening, reloading and finished requests call it. Log-out posts at once,
 * while deletion first asks through a confirm box. Both share one busy flag, so they cannot
 * overlap, and both finish by forgetting the session and then refreshing. They differ on a
 * refusal: log-out still drops the local session, deletion keeps it.
 */
using System.Globalization;
using System.Numerics;
using Tarvelo.Client.App;
using Tarvelo.Client.Net;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;
using static Tarvelo.Client.Net.UserData;

namespace Tarvelo.Client.Account;

/// <summary>
/// The "mine" tab: the signed-in user's name or a log-in entry, log-out, account deletion, cache clearing,
/// the operator's documents and the app version. It shows the persisted session afresh on every open.
/// </summary>
public sealed class UIMine : Window
{
    /// <summary>
    /// The background is 220 units taller when signed in, because the log-out and deletion buttons
    /// are shown only then.
    /// </summary>
    public const float SignedInHeight = 850f;
    public const float SignedOutHeight = 630f;

    public GameObject? mTopPanel;
    public GameObject? mUserInfoPanel;
    public RawImage? mUserIcon;
    public Text? mUserName;
    public GameObject? mLoginRegisterPanel;
    public Button? mButLoginRegister;
    public GameObject? mCenterPanel;
    public Image? mCenterBg;
    public GameObject? mFunctionListPanel;
    /// <summary>
    /// Logs out, despite its name; see the listeners in OnInitWindow.
    /// </summary>
    public Button? mButExit;
    /// <summary>
    /// Starts account deletion, not log-out. Mixing it up with mButExit would put a destructive
    /// action behind the wrong button.
    /// </summary>
    public Button? mButLogOut;
    public Button? mButAboutUs;
    public Button? mButVersions;
    public Text? mVersionsText;
    public Button? mUserAgreement;
    public Button? mPrivacyAgreement;
    public Button? mButClearCache;

    // A log-out or deletion is in flight: a second tap would send it again.
    private bool mBusy;

    protected override void OnCtor()
    {
        mWindowType = WindowType.Normal;
        mBundle = nameof(UIMine);
        mHomeExit = true;
    }

    protected override void OnInitWindow()
    {
        mTopPanel = Find("TopPanel");
        mUserInfoPanel = Find(mTopPanel, "UserInfo");
        mUserIcon = Find<RawImage>(mUserInfoPanel, "Icon");
        mUserName = Find<Text>(mUserInfoPanel, "Name");
        mLoginRegisterPanel = Find(mTopPanel, "LoginRegister");
        mButLoginRegister = Find<Button>(mLoginRegisterPanel, "ButLoginRegister");
        mCenterPanel = Find("CenterPanel");
        mCenterBg = Find<Image>(mCenterPanel, "CenterBg");
        mFunctionListPanel = Find(mCenterPanel, "FunctionList");
        mButExit = Find<Button>(mFunctionListPanel, "ButExit");
        mButLogOut = Find<Button>(mFunctionListPanel, "ButLogOut");
        mButAboutUs = Find<Button>(mFunctionListPanel, "ButAboutUs");
        mButVersions = Find<Button>(mFunctionListPanel, "ButVersions");
        mVersionsText = Find<Text>(mButVersions?.gameObject, "Value");
        mUserAgreement = Find<Button>(mFunctionListPanel, "UserAgreement");
        mPrivacyAgreement = Find<Button>(mFunctionListPanel, "PrivacyAgreement");
        mButClearCache = Find<Button>(mFunctionListPanel, "ButClearCache");

        // The argument names this page as opener; the login page keeps it and hands it to
        // AccountFlow.Return after a successful login.
        mButLoginRegister?.onClick.AddListener(static () => WindowManager.Instance.OpenWindow<UILogin>(AccountFlow.ReturnToMine));
        mUserAgreement?.onClick.AddListener(static () =>
        {
            Logger.Log("点击 - 用户协议");
            AccountConfig.OpenDocument(AccountConfig.Current.userAgreementUrl, "用户协议");
        });
        mPrivacyAgreement?.onClick.AddListener(static () =>
        {
            Logger.Log("点击 - 隐私权限");
            AccountConfig.OpenDocument(AccountConfig.Current.privacyPolicyUrl, "隐私政策");
        });
        mButAboutUs?.onClick.AddListener(static () =>
        {
            Logger.Log("点击 - 关于我们");
            AccountConfig.OpenDocument(AccountConfig.Current.homePageUrl, "关于我们");
        });
        mButClearCache?.onClick.AddListener(OnClearCacheClick);
        mButExit?.onClick.AddListener(OnLogoutClick);
        mButLogOut?.onClick.AddListener(OnDeleteClick);
        RefreshUserData();
    }

    // Every open and every return shows the session as it is now: a login or rename elsewhere changed it.
    protected override void OnOpenWindow(object[] param) => RefreshUserData();

    protected override void OnReloadWindow() => RefreshUserData();

    /// <summary>
    /// Safe to repeat at any time in the sense that it only reads the session and sets controls; it
    /// sends nothing and changes no account data.
    /// </summary>
    public void RefreshUserData()
    {
        var session = UserData.Instance;
        var signedIn = session.userId != 0;
        mUserInfoPanel?.SetActive(signedIn);
        // The name is written only when signed in; otherwise its panel is hidden and the old text
        // stays unseen.
        if (signedIn && mUserName is not null) mUserName.text = session.userName;
        mLoginRegisterPanel?.SetActive(!signedIn);
        mButExit?.gameObject.SetActive(signedIn);
        mButLogOut?.gameObject.SetActive(signedIn);
        // Only the height depends on the session; the current width is carried over because
        // sizeDelta is assigned as a whole.
        if (mCenterBg?.transform is RectTransform bg)
            bg.sizeDelta = new Vector2(bg.sizeDelta.X, signedIn ? SignedInHeight : SignedOutHeight);
        if (mVersionsText is not null) mVersionsText.text = Application.version;
    }

    // ---- cache ----

    private static void OnClearCacheClick()
    {
        Logger.Log("====== 清理缓存 ======");
        // The log line above comes before this gate, so dropped taps are logged as well.
        if (!Tools.ButtonDelayEvent(0.5f)) return;
        // The result selects the tip: true reports a complete clearing, false that part of the
        // cache remained.
        var all = Tools.ClearCache();
        UITextTips.Instance.ShowTextTips(all ? "清理缓存完成" : "部分缓存未能清理", 2f);
    }

    // ---- log out ----

    private void OnLogoutClick()
    {
        // The flag is shared with deletion, so log-out is also ignored while a deletion is in
        // flight.
        if (mBusy) return;
        mBusy = true;
        var body = ServerJson.Write(new UserLogoutRequest { id = UserData.Instance.userId });
        Httper.Instance.ApplyPost(UserData.Instance.UrlLogout, body, AccountFlow.AuthHeaders(), OnLogoutReply, null);
    }

    private void OnLogoutReply(byte[]? data, string text, object[] param, bool error, string errorMsg)
    {
        // Cleared before any branch, so each outcome below allows another attempt.
        mBusy = false;
        try
        {
            if (error)
            {
                // Nothing reached the server: the session stays, and the user may try again.
                Logger.LogError("请求错误：" + errorMsg);
                UITextTips.Instance.ShowTextTips("退出登录失败，请检查网络", 2f);
                return;
            }
            Logger.Log(AccountFlow.ForLog(text));
            // An unreadable reply keeps the session, unlike a readable refusal, which goes on to
            // sign out below.
            if (!ServerJson.TryParse<UserLogoutReceive>(text, out var reply))
            {
                Logger.LogError("请求退出登录超时");
                return;
            }
            // A refusal signs out too: a session the server no longer knows can never be made to agree.
            if (reply.code != 0) Logger.LogError("请求退出登录失败！" + reply.msg);
            // Must precede the refresh, which draws whatever the session holds at that moment.
            AccountFlow.ForgetSession();
            RefreshUserData();
        }
        catch (Exception e)
        {
            Logger.LogError(e.Message);
        }
    }

    // ---- delete the account ----

    private void OnDeleteClick()
    {
        Logger.Log("====== 注销帐号 ======");
        if (!Tools.ButtonDelayEvent(0.5f)) return;
        // The review account is stopped before the confirm box opens, so no deletion request can
        // start from here for it.
        if (UserData.Instance.userId == AccountConfig.Current.reviewUserId)
        {
            UITextTips.Instance.ShowTextTips("内部提审测试帐号，不可删除！", 2f);
            return;
        }
        var box = WindowManager.Instance.OpenWindow<UICommonConfirmBox>("您是否确认注销此账号？", "确  定");
        // Nothing is sent until the user confirms; if no box was opened, the deletion simply does
        // not start.
        box?.SetConfirmCallBack(DeleteAccount);
    }

    private void DeleteAccount()
    {
        Logger.Log("确认 注销帐号");
        // Tested on confirmation rather than on the first tap, because this is the moment that
        // sends the request.
        if (mBusy) return;
        mBusy = true;
        // The id travels in the query, not in a JSON body as for log-out: user 42 gives "?id=42".
        // The invariant culture keeps the number's format independent of the device's language.
        var url = UserData.Instance.UrlDelete + "?id=" + UserData.Instance.userId.ToString(CultureInfo.InvariantCulture);
        Httper.Instance.AppDelete(url, AccountFlow.AuthHeaders(), OnDeleteReply, null);
    }

    private void OnDeleteReply(byte[]? data, string text, object[] param, bool error, string errorMsg)
    {
        mBusy = false;
        try
        {
            if (error)
            {
                // The session is untouched after a failed request, so the user stays signed in and
                // can try again.
                Logger.LogError("请求错误：" + errorMsg);
                return;
            }
            Logger.Log(AccountFlow.ForLog(text));
            // The log-out reply type is reused, as only the code and message are needed.
            if (!ServerJson.TryParse<UserLogoutReceive>(text, out var reply))
            {
                Logger.LogError("请求注销帐号超时");
                return;
            }
            // A refused deletion leaves the account in place, so the user stays signed in; log-out
            // treats a refusal the other way.
            if (reply.code != 0)
            {
                UITextTips.Instance.ShowTextTips("请求注销帐号失败", 2f);
                Logger.LogError("请求注销帐号失败！" + reply.msg);
                return;
            }
            AccountFlow.ForgetSession();
            RefreshUserData();
        }
        catch (Exception e)
        {
            Logger.LogError(e.Message);
        }
    }
}
