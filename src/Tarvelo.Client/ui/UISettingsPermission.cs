/*
 * Shows a popup whose texts depend on the permission type passed as the first open argument.
 * OnInitWindow looks up the labels and wires the buttons, OnOpenWindow picks the texts, and both
 * buttons close the page, the agree button then trying the system settings.
 */
using SDK;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Client.Ui;

/// <summary>Tells the user a permission was refused and offers the app's page in the system settings.</summary>
public sealed class UISettingsPermission : Window
{
    public const string OpenFailedTips = "打开设置失败，请您自行前往设置!";

    private Text? mTitle;
    private Text? mTips;

    protected override void OnCtor()
    {
        mWindowType = WindowType.Popup;
        mBundle = nameof(UISettingsPermission);
        mIsAssetBundleload = true;
    }

    protected override void OnInitWindow()
    {
        var panel = Find("CenterPanel");
        mTitle = Find<Text>(panel, "Title");
        mTips = Find<Text>(panel, "Tips");
        Find<Button>(panel, "ButAgree")?.onClick.AddListener(OnAgree);
        Find<Button>(panel, "ButReturn")?.onClick.AddListener(OnReturn);
    }

    protected override void OnOpenWindow(object[] param)
    {
        // Without a permission type as first argument, the labels keep the texts they already had;
        // a type without a case below does the same.
        if (param.Length == 0 || param[0] is not EPermissionType type) return;
        switch (type)
        {
            case EPermissionType.Location:
                SetTexts("定位权限申请被拒绝", "需要根据您的位置\n展示距离您最近的体验点");
                break;
            case EPermissionType.Camera:
                SetTexts("相机权限申请被拒绝", "MR 内容的呈现方式需要依赖相机\n请您到设置中为澜屿打开相机访问权限");
                break;
        }
    }

    private void SetTexts(string title, string tips)
    {
        if (mTitle is not null) mTitle.text = title;
        if (mTips is not null) mTips.text = tips;
    }

    // Only the two buttons leave the page, so the user always sees the way to the settings.
    public override void OnHomeTriggerCallBack() { }

    private void OnAgree()
    {
        Close(false);
        // Open is tried only when CanOpen is true; either one being false shows the tip for two
        // seconds, asking the user to go there by hand.
        if (!AppSettings.CanOpen || !AppSettings.Open()) UITextTips.Instance.ShowTextTips(OpenFailedTips, 2f);
    }

    private void OnReturn() => Close(false);
}
