/*
 * Drives the account and rename pages by pressing their buttons, then compares three places: what
 * the page shows, what the client's session holds and what the local server has stored. Most tests
 * first sign in, either fully through SignedIn or only on the server, and open the page
 * afterwards. Settle waits for the request queue to empty before results are read, and Tap waits
 * out the debounce before it presses. Tests that count requests call Fault("reset") after the
 * sign-in, so that Answered lists only what the page sent. The cache tests work on real folders
 * under the persistent data path, with Lock making one of them impossible to delete.
 */
using System.Diagnostics;
using Tarvelo.Client.Account;
using Tarvelo.Client.Tests.Ui;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Client.Tests.Account;

/// <summary>The account page and the rename page against the local operator server.</summary>
public sealed class AccountPageTests : AccountPageTest
{
    /// <summary>
    /// The server sends its login code to this number, and the SMS inbox of the base class is asked
    /// for it by the same number.
    /// </summary>
    private const string Mobile = "13812345678";

    public AccountPageTests(ContentPack pack) : base(pack) { }

    /// <summary>A signed-in session on this device, made on the server through the queue.</summary>
    private (int id, string token) SignedIn(string name = "小红")
    {
        // The name is written straight into the server's store, without a request, and the session
        // fields are then set to match. Call this before opening a page, so that it opens signed
        // in.
        var (id, token) = SignInOnServer(Mobile);
        Server.OperatorApi.Store.Rename(id, name);
        Session.userId = id;
        Session.userName = name;
        Session.token = token;
        return (id, token);
    }

    /// <summary>
    /// The height the page itself sets on the background: 850 with the two account buttons, 630
    /// without them.
    /// </summary>
    private static float BgHeight(UIMine mine) => ((RectTransform)mine.mCenterBg!.transform).sizeDelta.Y;

    /// <summary>
    /// False for a missing component and also when only a parent is hidden, so it tells what the
    /// user could see.
    /// </summary>
    private static bool Shown(Component? c) => c is not null && c.gameObject.activeInHierarchy;

    /// <summary>
    /// One page object goes through both states, so the second half also shows that reopening
    /// refreshes what the first open left behind.
    /// </summary>
    [Fact]
    public void Signed_in_shows_the_name_and_both_account_buttons_on_850_and_signed_out_the_entry_on_630()
    {
        SignedIn();
        var mine = Open<UIMine>();

        Assert.Equal(850f, BgHeight(mine));
        Assert.True(Shown(mine.mUserName) && Shown(mine.mButExit) && Shown(mine.mButLogOut));
        Assert.False(Shown(mine.mButLoginRegister));
        Assert.Equal("小红", mine.mUserName!.text);
        Assert.Equal(Application.version, mine.mVersionsText!.text);

        // Every open shows the session as it is now, not only an open with [true].
        Session.userId = 0;
        // Goes to the feed and back so that the account page is opened again, this time without
        // parameters. Only the user id was cleared; name and token are still set, so the id alone
        // decides that the page shows the signed-out state.
        WM.OpenWindow<UIDiscovery>();
        Host.StepUntil(() => Get<UIDiscovery>() is { mIsOpen: true }, 120);
        WM.OpenWindow<UIMine>();
        Host.Step();

        Assert.Equal(630f, BgHeight(mine));
        Assert.False(Shown(mine.mUserName) || Shown(mine.mButExit) || Shown(mine.mButLogOut));
        Assert.True(Shown(mine.mButLoginRegister));

        Tap(mine.mButLoginRegister);
        Host.StepUntil(() => Get<UILogin>() is { mIsOpen: true }, 120);
        Assert.Equal("UIMine", Get<UILogin>()!.mLastWindow);
    }

    [Fact]
    public void The_mine_tab_opens_the_account_page_and_takes_the_highlight()
    {
        // The tab page opens the feed by itself. The test waits for that, so that the feed's
        // opening cannot come after the press on the other tab.
        var tabs = Open<UIMian>();
        Host.StepUntil(() => Get<UIDiscovery>() is { mIsOpen: true }, 120, "the feed");

        tabs.Find<Button>(tabs.Find("BottomPanel"), "ButMine")!.Press();
        Host.StepUntil(() => Get<UIMine>() is { mIsOpen: true }, 120, "the account page");

        Assert.Equal(UIMian.ClickType.Mine, tabs.mClickType);
        // The tab swaps the page above it, while the tab bar stays open.
        Assert.False(Get<UIDiscovery>()!.mIsOpen);
        Assert.True(tabs.mIsOpen);
    }

    [Fact]
    public void Log_out_ends_the_session_on_the_server_and_forgets_it_here()
    {
        var (id, token) = SignedIn();
        var mine = Open<UIMine>();

        mine.mButExit!.Press();
        Settle();

        Assert.Equal((0, "", ""), (Session.userId, Session.userName, Session.token));
        Assert.Equal(630f, BgHeight(mine));
        // Logging out ends only the session: the token no longer leads to a user, but the user is
        // still stored, unlike after a delete.
        Assert.Null(Server.OperatorApi.Store.SessionUser(token));
        Assert.NotNull(Server.OperatorApi.Store.FindUser(id));
        AssertNotLogged(token);
    }

    /// <summary>
    /// The token is replaced only on the client, so the server gets the request and refuses it. An
    /// answer from the server, even a refusal, ends the local session; the next test covers the
    /// case without a usable answer.
    /// </summary>
    [Fact]
    public void A_refused_log_out_still_forgets_the_session()
    {
        SignedIn();
        Session.token = "forgotten-by-the-server";
        var mine = Open<UIMine>();

        mine.mButExit!.Press();
        Settle();

        Assert.Contains(Lines(LogType.Error), l => l.StartsWith("请求退出登录失败！", StringComparison.Ordinal));
        Assert.Equal((0, "", ""), (Session.userId, Session.userName, Session.token));
        Assert.Equal(630f, BgHeight(mine));
    }

    /// <summary>
    /// A 503 counts as not reaching the server. The session then has to survive on both sides, so
    /// that the user can try again.
    /// </summary>
    [Fact]
    public void A_log_out_that_cannot_reach_the_server_keeps_the_session_and_says_so()
    {
        var (id, token) = SignedIn();
        var mine = Open<UIMine>();
        Fault("fail?count=-1&path=/sys/logout&status=503");

        mine.mButExit!.Press();
        Settle();

        Assert.Equal("退出登录失败，请检查网络", Tip);
        Assert.Equal((id, "小红", token), (Session.userId, Session.userName, Session.token));
        Assert.Equal(850f, BgHeight(mine));
        Assert.Equal(id, Server.OperatorApi.Store.SessionUser(token));
    }

    [Fact]
    public void Deleting_asks_first_and_confirmed_sends_the_delete_with_both_headers_and_signs_out()
    {
        var (id, token) = SignedIn();
        var mine = Open<UIMine>();
        // Empties the request log, which still holds the sign-in's requests; the exact comparison
        // with Answered below depends on it.
        Fault("reset");

        Tap(mine.mButLogOut);
        Host.StepUntil(() => Get<UICommonConfirmBox>() is { mIsOpen: true }, 120);
        var box = Get<UICommonConfirmBox>()!;
        Assert.Equal("您是否确认注销此账号？", box.Find<Text>("Tips")!.text);
        Assert.Equal("确  定", box.Find<Text>(box.Find("ButConfirm"), "Name")!.text);
        box.Find<Button>("ButConfirm")!.Press();
        Settle();

        // Compares the whole list, so a second request or a different id in the query would fail
        // as well.
        Assert.Equal(["DELETE /admin-api/system/user/delete?id=" + id.ToString(System.Globalization.CultureInfo.InvariantCulture)], Answered());
        // The server only deletes for the owner's bearer token with the tenant: it took this one.
        Assert.Null(Server.OperatorApi.Store.FindUser(id));
        Assert.Equal((0, "", ""), (Session.userId, Session.userName, Session.token));
        Assert.Contains("确认 注销帐号", Lines(LogType.Log));
        AssertNotLogged(token);
    }

    /// <summary>
    /// Two ways to send nothing: cancelling the box, and the configured review account, for which
    /// the page shows a tip instead of the box.
    /// </summary>
    [Fact]
    public void Cancelling_the_box_sends_nothing_and_the_review_account_gets_no_box()
    {
        var (id, _) = SignedIn();
        var mine = Open<UIMine>();
        Fault("reset");

        Tap(mine.mButLogOut);
        Host.StepUntil(() => Get<UICommonConfirmBox>() is { mIsOpen: true }, 120);
        Get<UICommonConfirmBox>()!.Find<Button>("ButCancel")!.Press();
        // No request is expected, so there is nothing to settle on; a few steps give a wrongly
        // sent one the chance to show up.
        Host.Step(5);
        Assert.Empty(Answered());
        Assert.Equal(id, Session.userId);

        // Only the id in the local session changes, which is enough for the page to take this for
        // the review account.
        Session.userId = AccountConfig.Current.reviewUserId;
        Tap(mine.mButLogOut);
        Host.Step(5);

        Assert.Equal("内部提审测试帐号，不可删除！", Tip);
        // The box from the first half still exists but is closed, so Get finds it and its open
        // flag can be read.
        Assert.False(Get<UICommonConfirmBox>()!.mIsOpen);
        Assert.Empty(Answered());
    }

    // typed name → whether anything is sent, and the stored name
    [Theory]
    [InlineData("", false, "")]
    [InlineData("   ", false, "")]
    [InlineData("  小明 ", true, "小明")]
    public void The_rename_page_sends_trimmed_names_and_nothing_for_an_empty_one(string typed, bool sent, string stored)
    {
        // Signs in on the server only. The local session gets the token but keeps user id 0, so a
        // changed id later proves that the rename completed the login.
        var (id, token) = SignInOnServer(Mobile);
        Session.token = token; // as the login page leaves it for a first login
        // The rename page is given "UIMine" as its second parameter, so that page is opened
        // beforehand.
        Open<UIMine>();
        var rename = Open<UISetUserInfo>(id, "UIMine");
        Fault("reset");
        rename.mUserNameInputField!.text = typed;

        Tap(rename.mButConfirm);
        Settle();

        // "  小明 " gives one request and "小明" as the stored name. The two blank names give no
        // request, leave id 0 and an empty name, and keep the page open.
        Assert.Equal(sent ? 1 : 0, Answered().Length);
        Assert.Equal(sent ? id : 0, Session.userId);
        Assert.Equal(stored, Session.userName);
        Assert.Equal(!sent, rename.mIsOpen);
    }

    [Fact]
    public void A_refused_rename_tips_the_reason_and_keeps_the_user_signed_out()
    {
        var (id, token) = SignInOnServer(Mobile);
        Session.token = token;
        var rename = Open<UISetUserInfo>(id, "UIMine");
        // One character over the limit of 20 that the server's reply names. The page sends it
        // anyway, and the reason in the tip comes from that reply.
        rename.mUserNameInputField!.text = new string('名', 21);

        Tap(rename.mButConfirm);
        Settle();

        Assert.Equal("修改失败：昵称不能超过 20 个字符", Tip);
        Assert.Contains("请求修改信息失败！", Lines(LogType.Error));
        // The token is left out because the test set it itself; id and name are what a successful
        // rename would have filled in.
        Assert.Equal((0, ""), (Session.userId, Session.userName));
        Assert.True(rename.mIsOpen);
    }

    // first open parameter of the rename page
    [Theory]
    [InlineData("12")]
    [InlineData(0)]
    [InlineData(-3)]
    [InlineData(null)]
    public void The_rename_page_without_a_user_id_logs_and_closes(object? id)
    {
        // The id must be a positive int: the string "12" is refused although it reads as a number,
        // and so are 0, -3 and null. The page does open first, which Open waits for, and then
        // closes itself.
        var rename = Open<UISetUserInfo>(id!, "UIMine");
        Host.Step(2);

        Assert.False(rename.mIsOpen);
        Assert.Contains("修改信息：缺少有效的用户编号", Lines(LogType.Error));
    }

    /// <summary>
    /// Everything directly under the data folder goes except MainArt; nested folders such as
    /// MapTileCachePath/12 go with their parent.
    /// </summary>
    [Fact]
    public void Clearing_the_cache_keeps_MainArt_and_the_preferences()
    {
        var root = Application.persistentDataPath;
        foreach (var d in new[] { "ImageCachePath", "MapTileCachePath/12", "SomeExperience/linux" })
            Directory.CreateDirectory(Path.Combine(root, d));
        PlayerPrefs.SetInt("IsWarmPrompt", 1);
        PlayerPrefs.Save();
        var mine = Open<UIMine>();

        Tap(mine.mButClearCache);

        Assert.Equal("清理缓存完成", Tip);
        Assert.Equal(["MainArt"], Directory.GetDirectories(root).Select(Path.GetFileName));
        // Files must still be inside, so a MainArt that was deleted and created again empty would
        // fail.
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(root, "MainArt"), "*", SearchOption.AllDirectories));
        // The default of 0 differs from the stored 1, so a lost preference cannot pass unnoticed.
        Assert.Equal(1, PlayerPrefs.GetInt("IsWarmPrompt", 0));
        Assert.Contains("====== 清理缓存 ======", Lines(LogType.Log));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_folder_that_cannot_go_is_logged_the_others_still_go_and_the_tip_says_so()
    {
        var root = Application.persistentDataPath;
        // The two names sort before and after MainArt. Where folders are taken in name order, the
        // failure comes first, and ZzImages being gone shows that the clearing went on after it.
        var locked = Path.Combine(root, "AaLocked");
        Directory.CreateDirectory(locked);
        // The read-only fallback in Lock needs a file inside: an empty folder could still be
        // removed through its parent.
        File.WriteAllText(Path.Combine(locked, "held.bin"), "x");
        Directory.CreateDirectory(Path.Combine(root, "ZzImages"));
        var mine = Open<UIMine>();
        // Released when the method ends, also after a failed assertion, so that the folder can be
        // deleted again.
        using var hold = Lock(locked);

        Tap(mine.mButClearCache);

        Assert.Equal("部分缓存未能清理", Tip);
        Assert.Contains(Lines(LogType.Error), l => l.StartsWith("清理缓存失败：AaLocked", StringComparison.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(root, "ZzImages")));
        Assert.True(Directory.Exists(Path.Combine(root, "MainArt")));
    }

    [Fact]
    public void The_document_and_about_links_log_and_open_the_configured_pages()
    {
        var mine = Open<UIMine>();

        // Pressed one right after another, without the wait in Tap: all three must get through,
        // and Browsed must hold them in this order.
        mine.mUserAgreement!.Press();
        mine.mPrivacyAgreement!.Press();
        mine.mButAboutUs!.Press();

        Assert.Equal([Server.BaseUrl + "/useragreement.html", Server.BaseUrl + "/privacy.html", Server.BaseUrl + "/about.html"], Browsed);
        Assert.Contains("点击 - 关于我们", Lines(LogType.Log));
    }

    /// <summary>
    /// Makes a folder that cannot be emptied: immutable where the file system allows (also for root), else
    /// read-only, which stops anyone else.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static IDisposable Lock(string folder)
    {
        // Run returns false when chattr is missing or the file system refuses the flag; only then
        // is the write permission taken away instead. Each way returns the undo that matches it.
        if (Run("chattr", "+i", folder)) return new Undo(() => Run("chattr", "-i", folder));
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        return new Undo(() => File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute));
    }

    /// <summary>
    /// True only for exit code 0. A program that cannot be started counts as false and does not
    /// throw, which lets Lock fall back.
    /// </summary>
    private static bool Run(string program, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// Runs the given action on disposal, so that a using declaration can put the folder's state
    /// back.
    /// </summary>
    private sealed class Undo(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
