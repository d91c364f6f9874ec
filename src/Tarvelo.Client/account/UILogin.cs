/*
 * Signs a user in with a mobile number and an SMS code. Opening the page resets its fields,
 * countdown and busy state; both requests then set the busy state before posting, and their
 * replies clear it first. An accepted code request starts a named countdown whose callbacks drive
 * the code button. An accepted login either stores the session and returns to the opener, or
 * passes the user id and the opener's name to the rename page, which stores the id and name
 * itself. Consent is kept in the shared UserData, not in the page.
 */
using System.Globalization;
using Tarvelo.Client.App;
using Tarvelo.Client.Net;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;
using static Tarvelo.Client.Net.UserData;

namespace Tarvelo.Client.Account;

/// <summary>
/// Sign-in (or registration, the same call) with a mobile number and an SMS code: a 60-second resend
/// countdown, consent to the agreement and the policy, then back to the page that opened it. A user without a
/// display name goes to the rename page first. Codes and tokens never reach the log.
/// </summary>
public sealed class UILogin : Window
{
    public const string SendCodeLabel = "发送验证码";
    /// <summary>
    /// The key under which the countdown is both added and removed; the two calls must use the same
    /// one, or closing the page would leave the timer running.
    /// </summary>
    public const string CountdownSign = "GetCode";
    public const float CountdownSeconds = 60f;

    /// <summary>
    /// Within this class only OnTelChanged writes it, so the login button's state and the number
    /// sent follow the same text.
    /// </summary>
    public string mTel = "";
    /// <summary>Always the code field's text.</summary>
    public string mCode = "";
    /// <summary>True while the resend countdown runs.</summary>
    public bool mIsCanSendCode;
    /// <summary>The page to return to: "UIMine" or "UIProjectInfo"; none for any other opener.</summary>
    public string? mLastWindow;

    public Button? mButReturn;
    public GameObject? mCenterPanel;
    public GameObject? mTelPanel;
    public InputField? mTelInputField;
    public Button? mButGetCode;
    public Text? mButGetCodeText;
    public GameObject? mCodePanel;
    public InputField? mCodeInputField;
    public GameObject? mUserAgreementPanel;
    public Toggle? mButUserToggle;
    public Button? mUserAgreementBtn;
    public Button? mPrivacyPolicyBtn;
    public Button? mButRegister;
    public GameObject? mBottomPanel;
    public Button? mWechatBut;

    // A request is in flight: the page takes no input, the back key included.
    private bool mBusy;

    protected override void OnCtor()
    {
        mWindowType = WindowType.Normal1;
        mBundle = nameof(UILogin);
    }

    protected override void OnInitWindow()
    {
        // A control that is not found leaves its field null, which is why listeners are attached,
        // and controls used later, behind null checks.
        mButReturn = Find<Button>(Find("TopPanel"), "Return");
        mCenterPanel = Find("CenterPanel");
        mTelPanel = Find(mCenterPanel, "Tel");
        mTelInputField = Find<InputField>(mTelPanel, "InputField");
        mButGetCode = Find<Button>(mTelPanel, "ButGetCode");
        mButGetCodeText = Find<Text>(mButGetCode?.gameObject, "Text");
        mCodePanel = Find(mCenterPanel, "Code");
        mCodeInputField = Find<InputField>(mCodePanel, "InputField");
        mUserAgreementPanel = Find(mCenterPanel, "UserAgreement");
        mButUserToggle = Find<Toggle>(mUserAgreementPanel, "Toggle");
        mUserAgreementBtn = Find<Button>(mUserAgreementPanel, "UserAgreementBtn");
        mPrivacyPolicyBtn = Find<Button>(mUserAgreementPanel, "PrivacyPolicyBtn");
        mButRegister = Find<Button>(mCenterPanel, "ButRegister");
        mBottomPanel = Find("BottomPanel");
        mWechatBut = Find<Button>(mBottomPanel, "WechatBut");

        mButReturn?.onClick.AddListener(() => Close(false));
        mTelInputField?.onValueChanged.AddListener(OnTelChanged);
        // Null becomes an empty string because OnRegisterClick reads the length without a check.
        mCodeInputField?.onValueChanged.AddListener(v => mCode = v ?? "");
        mButUserToggle?.onValueChanged.AddListener(OnConsentChanged);
        mButGetCode?.onClick.AddListener(OnGetCodeClick);
        mButRegister?.onClick.AddListener(OnRegisterClick);
        mUserAgreementBtn?.onClick.AddListener(OnUserAgreementClick);
        mPrivacyPolicyBtn?.onClick.AddListener(OnPrivacyPolicyClick);
        // The messaging-service login has no service behind it.
        mWechatBut?.onClick.AddListener(static () => { });

        // The hint is only grey text: the code sent is always what the field holds.
        var hint = AccountConfig.Current.codeHint;
        if (!string.IsNullOrEmpty(hint) && mCodeInputField?.placeholder is Text placeholder) placeholder.text = hint;
    }

    protected override void OnOpenWindow(object[] param)
    {
        // A missing or non-string argument gives null, meaning no known opener.
        mLastWindow = param.Length > 0 ? param[0] as string : null;
        // SetTextWithoutNotify raises no change event, so mTel and mCode have to be reset by hand
        // below. OnTelChanged("") also disables the login button, since length 0 is not 11.
        mTelInputField?.SetTextWithoutNotify("");
        mCodeInputField?.SetTextWithoutNotify("");
        OnTelChanged("");
        mCode = "";
        ResetGetCode();
        // Shows the stored consent without firing OnConsentChanged.
        mButUserToggle?.SetIsOnWithoutNotify(UserData.Instance.isConsentClause);
        // Input is enabled on every open, whatever state the last visit left behind.
        SetBusy(false);
    }

    /// <summary>Closing, also when the rename page hides this one, stops the countdown and frees the button.</summary>
    protected override void OnCloseWindow(bool destroy)
    {
        // Only the code is wiped here; the number stays in its field and in mTel until the next
        // open.
        mCodeInputField?.SetTextWithoutNotify("");
        mCode = "";
        ResetGetCode();
    }

    public override void OnHomeTriggerCallBack()
    {
        // The disabled raycaster stops taps but not the back key, so the key needs its own check.
        if (mBusy) return;
        base.OnHomeTriggerCallBack();
    }

    private void ResetGetCode()
    {
        // Runs on every open and close, also when no countdown is active. The timer goes first so
        // that it does not write over the label restored below.
        TimerManager.Instance.RemoveTimeCountDown(CountdownSign);
        mIsCanSendCode = false;
        if (mButGetCode is not null) mButGetCode.interactable = true;
        if (mButGetCodeText is not null) mButGetCodeText.text = SendCodeLabel;
    }

    private void SetBusy(bool busy)
    {
        mBusy = busy;
        if (mRaycaster is not null) mRaycaster.enabled = !busy;
    }

    private void OnTelChanged(string? text)
    {
        mTel = text ?? "";
        // Only the length is tested while typing: ten characters keep the button disabled, eleven
        // enable it. The number itself is checked on click by Tools.IsMobile.
        if (mButRegister is not null) mButRegister.interactable = mTel.Length == 11;
    }

    private static void OnConsentChanged(bool on)
    {
        // OnRegisterClick reads consent from UserData, not from the toggle, so a change has to be
        // written through here.
        if (on != UserData.Instance.isConsentClause) UserData.Instance.isConsentClause = on;
    }

    // ---- SMS code ----

    private void OnGetCodeClick()
    {
        if (!Tools.ButtonDelayEvent(1f)) return;
        if (!Tools.IsMobile(mTel))
        {
            UITextTips.Instance.ShowTextTips("请输入正确的手机号!", 2f);
            return;
        }
        // Must come before the post: the reply handler clears the busy state, and setting it
        // afterwards could lock the page if the reply came at once.
        SetBusy(true);
        Httper.Instance.ApplyPost(UserData.Instance.UrlCode, ServerJson.Write(new UserCodeRequest { mobile = mTel }), OnCodeReply);
    }

    /// <summary>
    /// Input is freed before anything else, so every outcome leaves the page usable. Transport
    /// errors and unreadable replies go to the log, a refusal by the server shows its message, and
    /// only code 0 reaches the countdown.
    /// </summary>
    private void OnCodeReply(byte[]? data, string text, object[] param, bool error, string errorMsg)
    {
        SetBusy(false);
        try
        {
            if (error)
            {
                Logger.LogError("请求错误：" + errorMsg);
                return;
            }
            if (!ServerJson.TryParse<UserCodeReceive>(text, out var reply))
            {
                Logger.LogError("请求验证码超时");
                return;
            }
            if (reply.code != 0)
            {
                UITextTips.Instance.ShowTextTips(reply.msg ?? "", 2f);
                return;
            }
            // A reply for a page closed meanwhile starts nothing: the countdown belongs to an open page.
            if (!mIsOpen) return;
            // Set before the timer starts, because OnCountdownTick ignores ticks while this is
            // false.
            mIsCanSendCode = true;
            if (mButGetCode is not null) mButGetCode.interactable = false;
            TimerManager.Instance.AddTimeCountDown(CountdownSign, CountdownSeconds, OnCountdownEnd, OnCountdownTick);
        }
        catch (Exception e)
        {
            Logger.LogError(e.Message);
        }
    }

    private void OnCountdownTick(float remaining)
    {
        if (!mIsCanSendCode || mButGetCodeText is null) return;
        // Rounding up keeps a started second on show: 59.2 reads "60s" and 0.3 reads "1s", so "0s"
        // cannot appear while time remains.
        mButGetCodeText.text = ((int)MathF.Ceiling(remaining)).ToString(CultureInfo.InvariantCulture) + "s";
    }

    private void OnCountdownEnd()
    {
        // Reaches the same state as ResetGetCode, but the countdown has run out by itself and
        // needs no removal.
        mIsCanSendCode = false;
        if (mButGetCodeText is not null) mButGetCodeText.text = SendCodeLabel;
        if (mButGetCode is not null) mButGetCode.interactable = true;
    }

    // ---- log in ----

    private void OnRegisterClick()
    {
        // The checks run in the order number, code length, consent; the first that fails shows its
        // tip and nothing is sent.
        if (!Tools.ButtonDelayEvent(1f)) return;
        if (!Tools.IsMobile(mTel))
        {
            UITextTips.Instance.ShowTextTips("请输入正确的手机号!", 2f);
            return;
        }
        if (mCode.Length != Tools.mCodeLength)
        {
            UITextTips.Instance.ShowTextTips("请输入正确的验证码!", 2f);
            return;
        }
        if (!UserData.Instance.isConsentClause)
        {
            UITextTips.Instance.ShowTextTips("注册/登录前请先阅读并同意相关协议", 2f);
            return;
        }
        SetBusy(true);
        Logger.Log("----------------------------------------- 请求登录！");
        var body = ServerJson.Write(new UserLoginRequest { mobile = mTel, code = mCode });
        // Copied because mTel can change before the reply, for example when reopening clears it.
        // The review-number test must see the number that was sent.
        var mobile = mTel;
        Httper.Instance.ApplyPost(UserData.Instance.UrlLogin, body, (d, t, p, e, m) => OnLoginReply(mobile, t, e, m));
    }

    private void OnLoginReply(string mobile, string text, bool error, string errorMsg)
    {
        SetBusy(false);
        try
        {
            if (error)
            {
                Logger.LogError("请求错误：" + errorMsg);
                return;
            }
            // A success must carry a session: without a token and a user id there is nothing to sign in with.
            if (!ServerJson.TryParse<UserLoginReceive>(text, out var reply) ||
                reply.code == 0 && (reply.data is null || string.IsNullOrEmpty(reply.data.token) || reply.data.id <= 0))
            {
                // Besides unreadable text, this catches a code 0 without data, token or positive
                // id. The && binds tighter than the ||, so a refusal without data is not caught
                // and goes on to show its message.
                Logger.LogError("请求登录超时");
                return;
            }
            Logger.Log("登录/注册：" + AccountFlow.ForLog(text));
            if (reply.code != 0)
            {
                // One known server message is replaced by a fixed text; others get a prefix, and a
                // null message leaves just the prefix.
                UITextTips.Instance.ShowTextTips(reply.msg == "验证码输入错误" ? "验证码错误！" : "登录:" + reply.msg, 2f);
                return;
            }
            var user = reply.data!;
            var session = UserData.Instance;
            // A modifyName of 0 leads to the rename page, except for the review number, which
            // signs in directly with the nickname the server returned.
            if (user.modifyName == 0 && mobile != AccountConfig.Current.reviewMobile)
            {
                // The id and name are stored once the rename succeeds.
                session.token = user.token;
                // The argument order is what UISetUserInfo.OnOpenWindow expects: id, then opener.
                // The id travels as an argument because the session does not hold it yet.
                WindowManager.Instance.OpenWindow<UISetUserInfo>(user.id, mLastWindow ?? "");
                return;
            }
            session.userId = user.id;
            session.userName = user.nickname;
            session.token = user.token;
            // The session is complete before returning, since pages such as UIMine redraw from it.
            AccountFlow.Return(this, mLastWindow);
        }
        catch (Exception e)
        {
            Logger.LogError(e.Message);
        }
    }

    // ---- documents ----

    private static void OnUserAgreementClick()
    {
        if (!Tools.ButtonDelayEvent(0.5f)) return;
        Logger.Log("点击 - 用户协议");
        // The address is read on each click, so the configuration current at that moment decides
        // what opens.
        AccountConfig.OpenDocument(AccountConfig.Current.userAgreementUrl, "用户协议");
    }

    private static void OnPrivacyPolicyClick()
    {
        if (!Tools.ButtonDelayEvent(0.5f)) return;
        Logger.Log("点击 - 隐私权限");
        AccountConfig.OpenDocument(AccountConfig.Current.privacyPolicyUrl, "隐私政策");
    }
}
