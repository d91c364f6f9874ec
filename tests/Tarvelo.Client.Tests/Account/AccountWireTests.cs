/*
 * Checks what the account pages put on the wire, using an echo server in place of the real
 * services. The pages log the reply they get, so LoggedEcho can read the method, headers and body
 * of the request back from the client's own log. The same echo counts as a success with code 0 but
 * carries no session data, which is enough to complete a log-out, a delete or a rename but not a
 * login. Sessions are written straight into UserData, since this server cannot sign anyone in. As
 * the request is read from the log, the tests also see how secrets are masked there.
 */
using System.Text.Json;
using Tarvelo.Client.Account;
using Tarvelo.Client.App;
using Tarvelo.Client.Net;
using Tarvelo.Client.Tests.Net;
using Tarvelo.Client.Tests.Ui;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Client.Tests.Account;

/// <summary>
/// The account pages against a server that answers every request with what it received: the wire form of
/// each request, and replies that are code 0 yet carry no session.
/// </summary>
public sealed class AccountWireTests : ContentTest
{
    /// <summary>
    /// A fixed, distinctive value, so that searching the log for it cannot match anything else by
    /// chance.
    /// </summary>
    private const string Token = "5f0c3a9be1d24f7788aa10c2d3e4f5a6";
    private readonly EchoServer mEcho = new();

    public AccountWireTests(ContentPack pack) : base(pack)
    {
        GameManager.Instance.mServer = mEcho.Url.TrimEnd('/');
        // Waits out the tap debounce of the first second, so the tests can press buttons directly.
        Host.StepSeconds(1.1);
    }

    protected override void TearDown()
    {
        // The queue is emptied before the server goes away, so no request is left waiting on a
        // closed server.
        Httper.Instance.Clear();
        mEcho.Dispose();
    }

    private T Open<T>(params object[] param) where T : Window, new()
    {
        // The page is ready only when it is both loaded and open; the extra step lets it run one
        // frame in that state.
        var page = WM.OpenWindow<T>(param)!;
        Host.StepUntil(() => page.mDone && page.mIsOpen, 120, typeof(T).Name);
        Host.Step();
        return page;
    }

    private void Settle()
    {
        // Waits in real time because replies come over a real connection, not with the stepped
        // frames. Both counts must be zero: the waiting requests and the running ones.
        Host.StepUntilRealtime(() => Httper.Instance.applyCount == 0 && Httper.Instance.requestCount == 0, TimeSpan.FromSeconds(30), "the requests");
        Host.Step();
    }

    private string[] AllLines() => new[] { LogType.Log, LogType.Warning, LogType.Error }.SelectMany(Lines).ToArray();

    /// <summary>
    /// Fills all three session fields locally. Call it before opening a page that should show the
    /// signed-in state.
    /// </summary>
    private void SignedIn()
    {
        UserData.Instance.userId = 42;
        UserData.Instance.userName = "小红";
        UserData.Instance.token = Token;
    }

    /// <summary>The echo as the page logged it: method, headers (lower-case names) and body.</summary>
    private JsonElement LoggedEcho() =>
        JsonDocument.Parse(Lines(LogType.Log).Last(l => l.StartsWith("{\"method\"", StringComparison.Ordinal))).RootElement.Clone();

    [Fact]
    public void A_code_0_login_reply_without_a_session_counts_as_unparsable_and_stores_nothing()
    {
        // Consent is given up front, so that a missing agreement is not what stops the login.
        UserData.Instance.isConsentClause = true;
        Open<UIMine>();
        var page = Open<UILogin>("UIMine");
        page.mTelInputField!.text = "13612345678";
        page.mCodeInputField!.text = "4821";

        page.mButRegister!.Press();
        Settle();

        // A reply without session data is reported with the same line as a login that timed out.
        Assert.Contains("请求登录超时", Lines(LogType.Error));
        Assert.Equal((0, "", ""), (UserData.Instance.userId, UserData.Instance.userName, UserData.Instance.token));
        Assert.True(page.mIsOpen);
        // A login that went through for a new user could lead on to the rename page; here it must
        // not have been opened.
        Assert.Null(WM.Find(typeof(UISetUserInfo)));
        Assert.DoesNotContain(AllLines(), l => l.Contains("4821", StringComparison.Ordinal));
    }

    [Fact]
    public void Log_out_posts_the_id_as_json_with_the_bearer_and_the_tenant_and_the_log_masks_the_token()
    {
        SignedIn();
        var mine = Open<UIMine>();

        mine.mButExit!.Press();
        Settle();

        var echo = LoggedEcho();
        Assert.Equal("POST", echo.GetProperty("method").GetString());
        var headers = echo.GetProperty("headers");
        // The echo passed through the log's masking, so this proves that a bearer header was sent,
        // not which token it held.
        Assert.Equal("Bearer ***", headers.GetProperty("authorization").GetString());
        Assert.Equal("1", headers.GetProperty("tenant-id").GetString());
        Assert.StartsWith("application/json", headers.GetProperty("content-type").GetString());
        // The id goes out as a JSON number, not as a string.
        Assert.Equal("""{"id":42}""", echo.GetProperty("body").GetString());
        Assert.DoesNotContain(AllLines(), l => l.Contains(Token, StringComparison.Ordinal));
        Assert.Equal(0, UserData.Instance.userId);
    }

    [Fact]
    public void Deleting_sends_a_form_delete_with_the_bearer_and_the_tenant_and_signs_out_with_the_token_gone()
    {
        SignedIn();
        var mine = Open<UIMine>();

        mine.mButLogOut!.Press();
        Host.StepUntil(() => WM.Find(typeof(UICommonConfirmBox)) is { mIsOpen: true }, 120);
        ((UICommonConfirmBox)WM.Find(typeof(UICommonConfirmBox))!).Find<Button>("ButConfirm")!.Press();
        Settle();

        var echo = LoggedEcho();
        Assert.Equal("DELETE", echo.GetProperty("method").GetString());
        var headers = echo.GetProperty("headers");
        Assert.Equal("Bearer ***", headers.GetProperty("authorization").GetString());
        Assert.Equal("1", headers.GetProperty("tenant-id").GetString());
        // Unlike the log-out, the delete goes out as a form, not as JSON.
        Assert.StartsWith("application/x-www-form-urlencoded", headers.GetProperty("content-type").GetString());
        Assert.DoesNotContain(AllLines(), l => l.Contains(Token, StringComparison.Ordinal));
        Assert.Equal((0, "", ""), (UserData.Instance.userId, UserData.Instance.userName, UserData.Instance.token));
    }

    [Fact]
    public void A_rename_opened_from_no_known_page_stores_the_trimmed_name_and_just_closes()
    {
        UserData.Instance.token = Token;
        // The empty second parameter names no page to go back to, so a successful rename has only
        // itself to close.
        var rename = Open<UISetUserInfo>(42, "");
        rename.mUserNameInputField!.text = " 小明 ";

        rename.mButConfirm!.Press();
        Settle();

        // The echo reads as a success (code 0).
        Assert.Equal((42, "小明"), (UserData.Instance.userId, UserData.Instance.userName));
        Assert.False(rename.mIsOpen);
    }
}
