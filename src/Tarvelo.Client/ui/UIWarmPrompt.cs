/*
 * Gates the start of the app on the user's answer to the terms. The base constructor calls OnCtor
 * to set the type and layout, and InitWindow calls OnInitWindow to wire the buttons once that
 * layout exists. Agreeing stores the answer and opens UICheckUpdate, disagreeing stores it and
 * quits, and the document buttons leave the dialog up.
 */
using Tarvelo.Client.Account;
using Tarvelo.Client.App;
using Tarvelo.Client.Net;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Client.Ui;

/// <summary>The first-run consent dialog with links to the user agreement and the privacy policy.</summary>
public sealed class UIWarmPrompt : Window
{
    protected override void OnCtor()
    {
        mWindowType = WindowType.Popup;
        mBundle = nameof(UIWarmPrompt);
        mIsAssetBundleload = false;
    }

    protected override void OnInitWindow()
    {
        var panel = Find("CenterPanel");
        // A button that the lookup does not find is skipped by the null check, so renaming one in
        // the layout disables it without an error.
        Find<Button>(panel, "ButUserAgreement1")?.onClick.AddListener(OnUserAgreement);
        Find<Button>(panel, "ButUserAgreement2")?.onClick.AddListener(OnUserAgreement);
        Find<Button>(panel, "ButPrivacyPolicy1")?.onClick.AddListener(OnPrivacyPolicy);
        Find<Button>(panel, "ButPrivacyPolicy2")?.onClick.AddListener(OnPrivacyPolicy);
        Find<Button>(panel, "ButAgree")?.onClick.AddListener(OnAgree);
        Find<Button>(panel, "ButDisagree")?.onClick.AddListener(OnDisagree);
    }

    // Closing the dialog would strand the user on the splash page: the answer is the only way on.
    public override void OnHomeTriggerCallBack() { }

    private static void OnUserAgreement()
    {
        Logger.Log("点击 - 用户协议");
        AccountConfig.OpenDocument(AccountConfig.Current.userAgreementUrl, "用户协议");
    }

    private static void OnPrivacyPolicy()
    {
        Logger.Log("点击 - 隐私权限");
        AccountConfig.OpenDocument(AccountConfig.Current.privacyPolicyUrl, "隐私政策");
    }

    private static void OnAgree()
    {
        Logger.Log("点击 - 用户同意");
        UserData.Instance.isWarmPrompt = true;
        // Nothing closes this popup here; if UICheckUpdate is a Normal window, StackHandel pops
        // and hides it.
        WindowManager.Instance.OpenWindow<UICheckUpdate>();
    }

    private static void OnDisagree()
    {
        Logger.Log("点击 - 用户不同意");
        UserData.Instance.isWarmPrompt = false;
        Application.Quit();
    }
}
