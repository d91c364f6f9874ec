using Tarvelo.Client.Account;
using Tarvelo.Client.App;
using Tarvelo.Client.Capture;
using Tarvelo.Client.Net;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Rendering;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Client.Ar;

/// <summary>
/// The photo button of a view page: captures the main camera, saves the photo to the gallery and, for projects
/// that upload (and always for the store-review account), opens the photo review page. The pressed button stays
/// non-interactive until the gallery has answered.
/// </summary>
public sealed class ViewPhotograph
{
    public const float Delay = 1f;
    public const string PressLog = " -- 点击拍照按钮";
    public const string EmptyLog = " --- 截图为空";
    public const string SavedTip = "保存图片成功 ! ";
    public const float SavedTipSeconds = 1f;
    public const string FailedText = "保存图片失败 ! ";
    public const float FailedTipSeconds = 2f;

    private readonly Window mPage;

    public ViewPhotograph(Window page) => mPage = page;

    /// <summary>A press of <paramref name="button"/>, which is the one made interactive again afterwards.</summary>
    public void Press(Button button)
    {
        if (!Tools.ButtonDelayEvent(Delay)) return;
        button.interactable = false;
        Logger.Log(PressLog);
        var manager = CaptureManager.Instance;
        manager.StartCoroutine(manager.CaptureCamera(Camera.main, photo => OnPhoto(button, photo)));
    }

    private void OnPhoto(Button button, Texture2D? photo)
    {
        if (photo is null)
        {
            Logger.Log(EmptyLog);
            Enable(button);
            return;
        }
        // Taken after the page closed (the user left meanwhile), the photo is only saved.
        var open = mPage.mIsOpen;
        GalleryTool.SavePhoto(photo, ok => OnSaved(button, ok), false);
        if (open && (IsReviewAccount() || CaptureManager.Instance.mIsUploadScreenshot))
            WindowManager.Instance.OpenWindow<UIShowPhotograph>(photo);
    }

    private void OnSaved(Button button, bool ok)
    {
        Enable(button);
        if (ok)
        {
            if (mPage.mIsOpen) UITextTips.Instance.ShowTextTips(SavedTip, SavedTipSeconds);
            return;
        }
        Logger.Log(FailedText);
        if (mPage.mIsOpen) UITextTips.Instance.ShowTextTips(FailedText, FailedTipSeconds);
    }

    /// <summary>The signed-in user is the store-review account (nobody signed in never is).</summary>
    public static bool IsReviewAccount()
    {
        var user = UserData.Instance.userId;
        return user != 0 && user == AccountConfig.Current.reviewUserId;
    }

    private static void Enable(Button button)
    {
        if (Object.IsAlive(button)) button.interactable = true;
    }
}
