using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Client.Ui;

/// <summary>
/// The app's one modal dialog: a text, an optional title, confirm and cancel with callbacks. One object reused
/// for the run, so texts not given keep what the previous use set.
/// </summary>
public sealed class UICommonConfirmBox : Window
{
    public Action? OnConfirm;
    public Action? OnCancel;

    private Text? mTitle;
    private Text? mTips;
    private Text? mConfirmName;
    private Button? mButCancel;
    private Button? mButConfirm;

    protected override void OnCtor()
    {
        mWindowType = WindowType.Popup;
        mBundle = nameof(UICommonConfirmBox);
        mIsAssetBundleload = false;
    }

    protected override void OnInitWindow()
    {
        var panel = Find("CenterPanel");
        mTitle = Find<Text>(panel, "Title");
        mTips = Find<Text>(panel, "Tips");
        mButCancel = Find<Button>(panel, "ButCancel");
        mButConfirm = Find<Button>(panel, "ButConfirm");
        mConfirmName = Find<Text>(mButConfirm?.gameObject, "Name");
        mButCancel?.onClick.AddListener(OnCancelClick);
        mButConfirm?.onClick.AddListener(OnConfirmClick);
    }

    protected override void OnOpenWindow(object[] param)
    {
        switch (param.Length)
        {
            case 3:
                SetTexts(Text(param[0]), Text(param[1]), Text(param[2]));
                break;
            case 2:
                SetTexts(null, Text(param[0]), Text(param[1]));
                break;
            case 1:
                SetTexts(null, Text(param[0]), null);
                break;
        }
    }

    private static string Text(object? value) => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "";

    private void SetTexts(string? title, string? tips, string? name)
    {
        if (title is not null && mTitle is not null) mTitle.text = title;
        if (tips is not null && mTips is not null) mTips.text = tips;
        if (name is not null && mConfirmName is not null) mConfirmName.text = name;
    }

    /// <summary>Every way out of the box forgets both callbacks, so a later use never runs an old one.</summary>
    protected override void OnCloseWindow(bool destroy)
    {
        OnConfirm = null;
        OnCancel = null;
    }

    public void SetConfirmCallBack(Action? onConfirm) => OnConfirm = onConfirm;

    public void SetCancelCallBack(Action? onCancel) => OnCancel = onCancel;

    /// <summary>Both buttons quit.</summary>
    public void AppQuit()
    {
        OnConfirm = Application.Quit;
        OnCancel = Application.Quit;
    }

    /// <summary>Confirm quits; cancel only closes.</summary>
    public void ConfirmAppQuit()
    {
        OnConfirm = Application.Quit;
        OnCancel = null;
    }

    // The callback is taken before the box closes (which clears it) and run after, so a callback may open the
    // box again with new callbacks without losing them.
    private void OnCancelClick()
    {
        var callback = OnCancel;
        Close(false);
        callback?.Invoke();
    }

    private void OnConfirmClick()
    {
        var callback = OnConfirm;
        Close(false);
        callback?.Invoke();
    }
}
