using System.Collections;
using Tarvelo.Client.App;
using Tarvelo.Client.Net;
using Tarvelo.Engine.Routines;
using Tarvelo.Engine.Ui;
using Tarvelo.Engine.Ui.Tweening;

namespace Tarvelo.Client.Ui;

/// <summary>The splash page: fades in, waits, then hands over to the consent dialog or the update page.</summary>
public sealed class UIStartup : Window
{
    private CanvasGroup? mCanvasGroup;

    protected override void OnCtor()
    {
        mWindowType = WindowType.Normal;
        mBundle = nameof(UIStartup);
        mIsAssetBundleload = false;
    }

    protected override void OnInitWindow()
    {
        mCanvasGroup = mGameObject?.GetComponent<CanvasGroup>();
        if (mCanvasGroup is not null) mCanvasGroup.alpha = 0;
    }

    protected override void OnOpenWindow(object[] param)
    {
        mCanvasGroup?.FadeTo(1, 1);
        GameManager.Instance.StartCoroutine(HandOver());
    }

    // The back key would leave an empty screen before the boot goes on.
    public override void OnHomeTriggerCallBack() { }

    private static IEnumerator HandOver()
    {
        yield return new WaitForSeconds(1);
        yield return new WaitForSeconds(2);
        if (UserData.Instance.isWarmPrompt) WindowManager.Instance.OpenWindow<UICheckUpdate>();
        else WindowManager.Instance.OpenWindow<UIWarmPrompt>();
    }
}
