using System.Numerics;
using OrvexManager;
using Tarvelo.Client.App;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;
using Tarvelo.Engine.Ui.Layout;
using Tarvelo.Engine.Ui.Tweening;

namespace Tarvelo.Client.Ui;

/// <summary>
/// The short text toast over everything. Not a window: one overlay on its own canvas above every window layer,
/// made from "MainArt" once per run and never destroyed. It takes no hits, so a tip never blocks a page.
/// </summary>
/// <remarks>
/// The overlay is loaded on the first access after "MainArt" is on the device, and only then: before that a
/// tip goes to the log alone and nothing is tried. A load that fails (the template missing or broken) is
/// logged once, and the run's tips go to the log from then on instead of retrying on every tip.
/// </remarks>
public sealed class UITextTips
{
    public const string SequenceId = "TextTipsSequence";

    /// <summary>Above every window type's drawing orders (popups count up from 501).</summary>
    public const int SortingOrder = 10000;

    public const string LoadFailedLog = "提示界面加载失败，提示只写入日志:";

    private bool mLoadTried;

    public GameObject? mGameObject;
    public Transform? mTransform;
    public CanvasGroup? mCanvasGroup;
    public Image? mBg;
    public Text? mContent;

    /// <summary>The run's toast, kept in the run's services; loads its overlay once "MainArt" is on the device.</summary>
    public static UITextTips Instance
    {
        get
        {
            var tips = EngineContext.Current.Services.Get<UITextTips>();
            tips.LoadOnce();
            return tips;
        }
    }

    /// <summary>Whether the overlay is in place: not before "MainArt" is on the device, nor after a failed load.</summary>
    public bool IsReady => mGameObject is { isDestroyed: false } && mCanvasGroup is not null && mContent is not null;

    /// <summary>The overlay's load was tried in this run (it is never tried again, whatever came of it).</summary>
    public bool IsLoadTried => mLoadTried;

    private void LoadOnce()
    {
        if (mLoadTried || !AssetBundleManager.IsHaveResOnLocal(Config.mMainProjectName)) return;
        mLoadTried = true;
        try
        {
            if (!Load()) Logger.LogError(LoadFailedLog + " UITextTips 不在 " + Config.mMainProjectName);
        }
        catch (Exception e)
        {
            Logger.LogError(LoadFailedLog + " " + e.Message);
            if (mGameObject is { isDestroyed: false } half) Object.Destroy(half);
            mGameObject = null;
        }
    }

    private bool Load()
    {
        var template = ResourcesManager.Instance.LoadAssetBundleAsset<GameObject>(Config.mMainProjectName, ResourcesManager.AssetType.UI, "UITextTips");
        if (template is null) return false;
        var instance = Object.Instantiate(template, UIRoot.Instance.mUICanvasRoot, false);
        instance.name = "UITextTips";
        var canvas = instance.GetComponent<Canvas>() ?? instance.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = SortingOrder;
        foreach (var raycaster in instance.GetComponentsInChildren<BaseRaycaster>(true)) Object.DestroyImmediate(raycaster);
        mCanvasGroup = instance.GetComponent<CanvasGroup>() ?? instance.AddComponent<CanvasGroup>();
        mCanvasGroup.blocksRaycasts = false;
        mCanvasGroup.interactable = false;
        mCanvasGroup.alpha = 0f;
        mGameObject = instance;
        mTransform = instance.transform;
        mBg = Account.Tools.Find<Image>(mTransform, "Bg");
        mContent = Account.Tools.Find<Text>(mTransform, "Content");
        foreach (var g in instance.GetComponentsInChildren<Graphic>(true)) g.raycastTarget = false;
        if (mContent is null) throw new InvalidOperationException("UITextTips 缺少 Content 文本");
        return true;
    }

    public void ShowTextTips(string str, float time)
    {
        if (!IsReady)
        {
            Logger.Log(str);
            return;
        }
        var group = mCanvasGroup!;
        mContent!.text = str;
        LayoutRebuilder.ForceRebuildLayoutImmediate(mContent.rectTransform);
        if (mBg is not null)
        {
            var size = mBg.rectTransform.sizeDelta;
            mBg.rectTransform.sizeDelta = new Vector2(size.X, mContent.preferredHeight + 75f);
        }
        // The old sequence is completed first (its last step starts a fade-out), then every fade on the overlay
        // is stopped, so nothing of the cut-off tip runs against the new one.
        Tweens.Kill(SequenceId, true);
        group.KillTweens();
        group.alpha = 0f;
        var sequence = Tweens.Sequence();
        sequence.Append(group.FadeTo(1f, 0.3f))
            .AppendInterval(time)
            .AppendCallback(() => group.FadeTo(0f, 0.2f));
        sequence.SetId(SequenceId);
        Logger.Log(str);
    }

    public void Hide()
    {
        if (!IsReady) return;
        var group = mCanvasGroup!;
        group.KillTweens();
        group.FadeTo(0f, 0.2f);
    }
}
