/*
 * Sends the display name a user types and finishes the sign-in that the login page left open. It
 * is opened with the user id and the opener's name; without a usable id it logs an error and
 * closes itself on a later update. Only an accepted reply writes the id and name to the shared
 * session and returns through AccountFlow.
 */
using Tarvelo.Client.App;
using Tarvelo.Client.Net;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Ui;
using static Tarvelo.Client.Net.UserData;

namespace Tarvelo.Client.Account;

/// <summary>
/// The rename page a first login opens: sends the chosen display name and, once the server took it, completes
/// the sign-in and returns where the login page would have.
/// </summary>
public sealed class UISetUserInfo : Window
{
    /// <summary>
    /// Zero or less means no valid user, and OnConfirmClick then sends nothing.
    /// </summary>
    public int mUserId;
    public string mLastWindow = "";

    public Button? mButReturn;
    public Engine.Core.GameObject? mUserInfoPanel;
    public InputField? mUserNameInputField;
    public Button? mButConfirm;

    private bool mBusy;
    private bool mCloseNextFrame;

    protected override void OnCtor()
    {
        mWindowType = WindowType.Normal1;
        mBundle = nameof(UISetUserInfo);
    }

    protected override void OnInitWindow()
    {
        mButReturn = Find<Button>(Find("TopPanel"), "Return");
        mUserInfoPanel = Find("UserInfo");
        mUserNameInputField = Find<InputField>(mUserInfoPanel, "InputField");
        mButConfirm = Find<Button>(mUserInfoPanel, "ButConfirm");
        mButReturn?.onClick.AddListener(() => Close(false));
        mButConfirm?.onClick.AddListener(OnConfirmClick);
    }

    protected override void OnOpenWindow(object[] param)
    {
        mBusy = false;
        mUserId = param.Length > 0 ? UserIdOf(param[0]) : 0;
        mLastWindow = param.Length > 1 && param[1] is string last ? last : "";
        mUserNameInputField?.SetTextWithoutNotify("");
        if (mUserId <= 0)
        {
            // Without the user there is nothing to rename; closed once the open has finished.
            Logger.LogError("修改信息：缺少有效的用户编号");
            mCloseNextFrame = true;
        }
    }

    /// <summary>
    /// A boxed number matches only its exact type, hence one arm per type. A long of 5 gives 5,
    /// while 3000000000 gives 0 instead of overflowing. Negative int and short values pass through
    /// and are rejected by the caller's check.
    /// </summary>
    private static int UserIdOf(object? value) => value switch
    {
        int i => i,
        long l when l is > 0 and <= int.MaxValue => (int)l,
        short s => s,
        _ => 0,
    };

    public override void OnUpdate(float deltaTime)
    {
        if (!mCloseNextFrame) return;
        // Cleared before closing, so one request closes the page once.
        mCloseNextFrame = false;
        Close(false);
    }

    private void OnConfirmClick()
    {
        if (mBusy || mUserId <= 0) return;
        // Surrounding spaces are dropped, so " Ann " is sent as "Ann"; a name of spaces alone
        // becomes empty and is not sent.
        var name = (mUserNameInputField?.text ?? "").Trim();
        if (name.Length == 0) return;
        mBusy = true;
        var body = ServerJson.Write(new ModifyUserInfoRequest { id = mUserId, userName = name });
        // The reply works with these copies, since reopening the page can change the fields before
        // it arrives.
        var id = mUserId;
        var last = mLastWindow;
        Httper.Instance.ApplyPost(UserData.Instance.UrlUserInfo, body, AccountFlow.AuthHeaders(),
            (d, t, p, e, m) => OnModifyReply(id, name, last, t, e, m), null);
    }

    private void OnModifyReply(int id, string name, string last, string text, bool error, string errorMsg)
    {
        mBusy = false;
        try
        {
            if (error)
            {
                Logger.LogError("请求错误：" + errorMsg);
                return;
            }
            if (!ServerJson.TryParse<ModifyUserInfoReceive>(text, out var reply))
            {
                Logger.LogError("请求修改信息超时");
                return;
            }
            if (reply.code != 0)
            {
                Logger.LogError("请求修改信息失败！");
                UITextTips.Instance.ShowTextTips("修改失败：" + reply.msg, 2f);
                return;
            }
            // UIMine takes a non-zero userId as signed in, so it is set only after the server
            // accepted the name.
            UserData.Instance.userId = id;
            UserData.Instance.userName = name;
            AccountFlow.Return(this, last);
        }
        catch (Exception e)
        {
            Logger.LogError(e.Message);
        }
    }
}
