/*
 * Drives the login page through typed text and taps against a local operator server, then checks
 * tips, log lines, the session and the requests the server answered. A typical test runs
 * OpenLogin, AskCode and LogIn in that order: AskCode fills in the phone number, and LogIn adds
 * just the code to it. Both settle the host before returning, so the asserts see the state after
 * the answer. Session, PlayerPrefs and AccountConfig.Current are static state shared by page and
 * test.
 */
using Tarvelo.Client.Account;
using Tarvelo.Client.App;
using Tarvelo.Client.Net;
using Tarvelo.Client.Tests.Ui;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Client.Tests.Account;

/// <summary>The login page against the local operator server.</summary>
public sealed class LoginPageTests : AccountPageTest
{
    /// <summary>
    /// Eleven characters starting with 1; the same digits with a leading 2 are refused further
    /// down.
    /// </summary>
    private const string Mobile = "13612345678";

    public LoginPageTests(ContentPack pack) : base(pack) { }

    /// <summary>
    /// Consent is set before the page opens, because the page reads it on opening. The from
    /// argument ends up in mLastWindow, the page to return to; for "UIMine" that page is opened
    /// first, so the login has it underneath.
    /// </summary>
    private UILogin OpenLogin(bool consent = true, string from = "UIMine")
    {
        Session.isConsentClause = consent;
        if (from == "UIMine") Open<UIMine>();
        return Open<UILogin>(from);
    }

    /// <summary>
    /// A null code leaves the code field as it is, while an empty string clears it.
    /// </summary>
    private static void Fill(UILogin page, string tel, string? code = null)
    {
        page.mTelInputField!.text = tel;
        if (code is not null) page.mCodeInputField!.text = code;
    }

    /// <summary>
    /// The whole entry must match, so counting "/sys/login" does not include
    /// "/sys/login/sendCaptcha".
    /// </summary>
    private int Posts(string path) => Answered().Count(a => a == "POST /admin-api" + path);

    /// <summary>Asks for a code on the page and waits for its answer; the code the server sent.</summary>
    private string AskCode(UILogin page, string mobile = Mobile)
    {
        Fill(page, mobile);
        Tap(page.mButGetCode);
        Settle();
        // Throwing here stops the test at the missing code instead of typing null into the page
        // later.
        return Sms.LastCode(mobile) ?? throw new InvalidOperationException("no code sent");
    }

    /// <summary>
    /// Only the code is typed here, so the phone field must be filled beforehand.
    /// </summary>
    private void LogIn(UILogin page, string code)
    {
        page.mCodeInputField!.text = code;
        Tap(page.mButRegister);
        Settle();
    }

    [Fact]
    public void Opening_empties_the_fields_frees_the_code_button_and_shows_the_stored_consent()
    {
        var page = OpenLogin(consent: true);
        // Leaves text in both fields before closing, so that the reopened page has something to
        // clear. The stored consent is changed while the page is closed, which shows that the
        // toggle is read afresh on opening.
        Fill(page, Mobile, "12");
        page.Close(false);
        Session.isConsentClause = false;

        page = Open<UILogin>("UIMine");

        Assert.Equal(("", "", "", ""), (page.mTelInputField!.text, page.mCodeInputField!.text, page.mTel, page.mCode));
        Assert.Equal((true, UILogin.SendCodeLabel), (page.mButGetCode!.interactable, page.mButGetCodeText!.text));
        Assert.False(page.mButUserToggle!.isOn);
        Assert.False(page.mButRegister!.interactable);
        Assert.Equal("UIMine", page.mLastWindow);
        // An argument that is not a string leaves no page to return to.
        Assert.Null(Open<UILogin>(42).mLastWindow);

        // Flipping the toggle writes through at once, to the session and to PlayerPrefs, where
        // consent is kept as 1.
        page.mButUserToggle.isOn = true;
        Assert.True(Session.isConsentClause);
        Assert.Equal(1, PlayerPrefs.GetInt("IsConsentClause", 0));
    }

    // phone text → whether the log-in button takes taps
    [Theory]
    [InlineData("1361234567", false)]
    [InlineData("13612345678", true)]
    [InlineData("23612345678", true)]
    [InlineData("", false)]
    public void The_log_in_button_takes_taps_exactly_at_eleven_characters(string tel, bool interactable)
    {
        // The first digit plays no part here: "23612345678" enables the button, and the number is
        // refused when the button is tapped, as the next test shows.
        var page = OpenLogin();
        Fill(page, tel);
        Assert.Equal(interactable, page.mButRegister!.interactable);
        Assert.Equal(tel, page.mTel);
    }

    // phone, code, consent → the tip; nothing reaches the server
    [Theory]
    [InlineData("23612345678", "1234", true, "请输入正确的手机号!")]
    [InlineData("13612345678", "123", true, "请输入正确的验证码!")]
    [InlineData("13612345678", "", true, "请输入正确的验证码!")]
    [InlineData("13612345678", "1234", false, "注册/登录前请先阅读并同意相关协议")]
    public void A_log_in_that_does_not_read_tips_and_sends_nothing(string tel, string code, bool consent, string tip)
    {
        // Each row breaks a single condition and keeps the other two valid, so the tip names the
        // check that stopped the login.
        var page = OpenLogin(consent);
        Fill(page, tel, code);

        Tap(page.mButRegister);
        // A few frames pass before the count is read, so a request started by the tap would have
        // time to be made.
        Host.Step(5);

        Assert.Equal(tip, Tip);
        Assert.Equal(0, Posts("/sys/login"));
        Assert.DoesNotContain("----------------------------------------- 请求登录！", Lines(LogType.Log));
    }

    [Fact]
    public void A_code_for_a_number_that_does_not_read_is_not_asked_for()
    {
        var page = OpenLogin();
        // Ten characters and a leading 2. The code button still takes the tap, unlike the log-in
        // button, so the number is checked in the tap's handler.
        Fill(page, "2361234567");

        Tap(page.mButGetCode);
        Host.Step(5);

        Assert.Equal("请输入正确的手机号!", Tip);
        Assert.Equal(0, Posts("/sys/login/sendCaptcha"));
    }

    [Fact]
    public void A_wrong_code_tips_code_error_and_another_refusal_tips_the_server_s_message()
    {
        var page = OpenLogin();
        var code = AskCode(page);

        // The typed code must differ from the one sent: "0000" normally, and "1111" if the server
        // happened to send "0000".
        LogIn(page, code == "0000" ? "1111" : "0000");
        Assert.Equal("验证码错误！", Tip);

        // Another number that never got a code: the server's own reason.
        Fill(page, "13712345678");
        LogIn(page, "1234");
        Assert.Equal("登录:验证码已失效，请重新获取", Tip);
        // A refused login leaves the session signed out, the page open and its raycaster on, so
        // the user can try again.
        Assert.Equal((0, ""), (Session.userId, Session.token));
        Assert.True(page.mIsOpen);
        Assert.True(page.mRaycaster!.enabled);
    }

    [Fact]
    public void A_first_login_stores_only_the_token_and_the_rename_completes_it_back_on_the_account_page()
    {
        var page = OpenLogin();
        var code = AskCode(page);

        LogIn(page, code);

        var rename = Get<UISetUserInfo>()!;
        Assert.True(rename is { mIsOpen: true });
        // The new user has no name yet, so the id waits on the rename page while Session.userId
        // stays 0. Only the token is already in the session.
        Assert.True(rename.mUserId > 0);
        Assert.Equal("UIMine", rename.mLastWindow);
        Assert.Equal((0, ""), (Session.userId, Session.userName));
        var token = Session.token;
        Assert.Matches("^[0-9a-f]{64}$", token);
        Assert.False(page.mIsOpen);

        // The spaces around the name must be gone from the session, the account page and the
        // server's store.
        rename.mUserNameInputField!.text = "  小明  ";
        Tap(rename.mButConfirm);
        Settle();

        var mine = Get<UIMine>()!;
        Assert.True(mine.mIsOpen);
        Assert.False(rename.mIsOpen);
        // Confirming moves the waiting id and the trimmed name into the session and keeps the
        // token from the login.
        Assert.Equal((rename.mUserId, "小明", token), (Session.userId, Session.userName, Session.token));
        Assert.Equal(rename.mUserId, PlayerPrefs.GetInt("UserId", 0));
        Assert.Equal("小明", mine.mUserName!.text);
        Assert.Equal("小明", Server.OperatorApi.Store.FindUser(rename.mUserId)!.nickname);

        // The reply was logged with its token masked; neither the token nor the code is anywhere in the log.
        Assert.Contains(Lines(LogType.Log), l => l.StartsWith("登录/注册：", StringComparison.Ordinal) && l.Contains("\"token\":\"***\"", StringComparison.Ordinal));
        AssertNotLogged(token);
        AssertNotLogged(code);
    }

    [Fact]
    public void The_review_number_never_opens_the_rename_page()
    {
        var review = AccountConfig.Current.reviewMobile;
        var page = OpenLogin();
        var code = AskCode(page, review);

        LogIn(page, code);

        // Get returns null when the page was not opened at all. The configured id and a name are
        // in the session straight after the login, with no rename step between.
        Assert.Null(Get<UISetUserInfo>());
        Assert.Equal((AccountConfig.Current.reviewUserId, "审核账号"), (Session.userId, Session.userName));
        Assert.True(Get<UIMine>()!.mIsOpen);
        Assert.Equal("审核账号", Get<UIMine>()!.mUserName!.text);
    }

    [Fact]
    public void A_login_with_a_chosen_name_returns_to_the_project_page_through_its_hook_as_it_was()
    {
        // The account is created and named on the server first, so the login finds a name and
        // skips the rename page.
        var (id, _) = SignInOnServer(Mobile);
        Server.OperatorApi.Store.Rename(id, "老用户");
        Fault("reset");
        var asked = new List<object[]>();
        // The hook is replaced by a recorder. Exactly one call with an empty argument array shows
        // that the project page is asked for without new data.
        MainPages.Instance.OpenProjectInfo = p => asked.Add(p);
        var page = OpenLogin(from: "UIProjectInfo");
        var code = AskCode(page);

        LogIn(page, code);

        Assert.Equal((id, "老用户"), (Session.userId, Session.userName));
        Assert.Empty(Assert.Single(asked));
    }

    [Fact]
    public void The_countdown_counts_whole_seconds_up_on_a_stepped_clock_and_frees_the_button_at_the_end()
    {
        var page = OpenLogin();
        AskCode(page);

        // Despite its name, mIsCanSendCode is true while the countdown runs and false once the
        // button is free again.
        Assert.True(page.mIsCanSendCode);
        Assert.False(page.mButGetCode!.interactable);
        Host.Step();
        Assert.Equal("60s", page.mButGetCodeText!.text);
        Host.StepSeconds(1);
        Assert.Equal("59s", page.mButGetCodeText.text);
        // About 58.5 of the 60 seconds have now passed. The 1.5 or so that remain show as "2s",
        // because part seconds are rounded up.
        Host.StepSeconds(57.5);
        Assert.Equal("2s", page.mButGetCodeText.text);
        Host.StepSeconds(2);

        Assert.Equal((false, true, UILogin.SendCodeLabel), (page.mIsCanSendCode, page.mButGetCode.interactable, page.mButGetCodeText.text));
    }

    [Fact]
    public void A_refused_code_request_tips_the_server_s_message_and_starts_no_countdown()
    {
        // Past the hourly limit of this client address.
        for (var i = 0; i < 15; i++)
            Httper.Instance.ApplyPost(Session.UrlCode, ServerJson.Write(new UserData.UserCodeRequest { mobile = "135000000" + i.ToString("D2", System.Globalization.CultureInfo.InvariantCulture) }), null);
        Settle();
        // The requests were posted directly, past the page's own button. All fifteen numbers,
        // 13500000000 to 13500000014, got a code, so the page's request is the first one over the
        // limit.
        Assert.Equal(15, Sms.Delivered.Count);
        var page = OpenLogin();

        Fill(page, Mobile);
        Tap(page.mButGetCode);
        Settle();

        Assert.Equal("获取验证码过于频繁，请稍后再试", Tip);
        Assert.Null(Sms.LastCode(Mobile));
        // The button is free again at once, because the countdown starts only when the server
        // accepts the request.
        Assert.Equal((false, true, UILogin.SendCodeLabel), (page.mIsCanSendCode, page.mButGetCode!.interactable, page.mButGetCodeText!.text));
    }

    [Fact]
    public void Two_code_taps_within_a_second_send_one_request()
    {
        var page = OpenLogin();
        Fill(page, Mobile);

        Tap(page.mButGetCode);
        Host.StepSeconds(0.5);
        // This press falls half a second after the first, inside the one-second window, so it must
        // not add a request.
        page.mButGetCode!.Press();
        Settle();

        Assert.Equal(1, Posts("/sys/login/sendCaptcha"));
    }

    [Fact]
    public void Coming_back_from_the_rename_page_leaves_the_code_button_usable()
    {
        var page = OpenLogin();
        // AskCode runs first, as an argument, and starts the countdown. The login that follows is
        // a first login, so it leaves for the rename page while the countdown is still running.
        LogIn(page, AskCode(page));
        var rename = Get<UISetUserInfo>()!;
        Assert.True(rename.mIsOpen);

        rename.mButReturn!.Press();
        Host.Step();

        Assert.True(page.mIsOpen);
        Assert.Equal((false, true, UILogin.SendCodeLabel), (page.mIsCanSendCode, page.mButGetCode!.interactable, page.mButGetCodeText!.text));
        // The countdown must be out of the timer list, not merely hidden. A timer left there would
        // overwrite the label during the two seconds stepped below.
        Assert.DoesNotContain(TimerManager.Instance.m_TimeCountDownList, t => t.mSign == UILogin.CountdownSign);
        Host.StepSeconds(2);
        Assert.Equal(UILogin.SendCodeLabel, page.mButGetCodeText.text);
        // Leaving the rename page keeps the user signed out with the token of that login.
        Assert.Equal(0, Session.userId);
        // The id stays 0 because the rename was not confirmed, yet the token stored at login is
        // kept.
        Assert.NotEmpty(Session.token);
    }

    [Fact]
    public void A_failed_transfer_is_logged_and_leaves_the_page_taking_input_again()
    {
        var page = OpenLogin();
        Fault("fail?count=-1&path=/sys/login&status=503");
        Fill(page, Mobile, "1234");

        Tap(page.mButRegister);
        // The raycaster goes off in the same call as the tap, before any frame runs, so no second
        // tap can slip in while the request is pending.
        Assert.False(page.mRaycaster!.enabled);
        PressBack(); // ignored while the request is in flight
        Assert.True(page.mIsOpen);
        Settle();

        Assert.Contains(Lines(LogType.Error), l => l.StartsWith("请求错误：", StringComparison.Ordinal));
        Assert.True(page.mRaycaster.enabled);
        Assert.Equal(0, Session.userId);
        // The same back press that was ignored during the request now closes the page, which shows
        // that input has returned.
        PressBack();
        Assert.False(page.mIsOpen);
    }

    [Fact]
    public void The_code_hint_is_only_grey_text_and_the_empty_field_sends_nothing()
    {
        // The hint has the four characters of a valid code, so a page that took the placeholder
        // for input would pass the check and send a login.
        AccountConfig.Current.codeHint = "1234";
        var page = OpenLogin();
        Fill(page, Mobile);

        Tap(page.mButRegister);
        Host.Step(3);

        Assert.Equal("1234", ((Text)page.mCodeInputField!.placeholder!).text);
        Assert.Equal("", page.mCode);
        Assert.Equal("请输入正确的验证码!", Tip);
        Assert.Equal(0, Posts("/sys/login"));
    }

    [Fact]
    public void The_document_links_log_and_open_the_configured_pages()
    {
        var page = OpenLogin();

        Tap(page.mUserAgreementBtn);
        Tap(page.mPrivacyPolicyBtn);

        // The list is compared in order, so each button must open its own document, one page per
        // tap.
        Assert.Equal([Server.BaseUrl + "/useragreement.html", Server.BaseUrl + "/privacy.html"], Browsed);
        Assert.Contains("点击 - 用户协议", Lines(LogType.Log));
        Assert.Contains("点击 - 隐私权限", Lines(LogType.Log));
    }

    [Fact]
    public void The_consent_page_opens_the_same_two_documents_and_an_unset_address_only_warns()
    {
        var prompt = Open<UIWarmPrompt>();
        var panel = prompt.Find("CenterPanel");

        prompt.Find<Button>(panel, "ButUserAgreement2")!.Press();
        prompt.Find<Button>(panel, "ButPrivacyPolicy1")!.Press();
        // The address is emptied while the page is already open, so it has to be read at the
        // press. The third button then logs a warning and adds nothing to Browsed.
        AccountConfig.Current.privacyPolicyUrl = "";
        prompt.Find<Button>(panel, "ButPrivacyPolicy2")!.Press();

        Assert.Equal([Server.BaseUrl + "/useragreement.html", Server.BaseUrl + "/privacy.html"], Browsed);
        Assert.Contains("隐私政策：未配置地址", Lines(LogType.Warning));
    }
}
