using Tarvelo.Client.Net;

namespace Tarvelo.Client.Ui;

/// <summary>The session data's fatal start-up boxes, shown as the confirm box whose buttons both quit.</summary>
public sealed class ConfirmQuitBox : IQuitBox
{
    public void ShowQuitBox(string content, string button) =>
        WindowManager.Instance.OpenWindow<UICommonConfirmBox>(content, button)?.AppQuit();
}
