using System.Numerics;
using Tarvelo.Client.App;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;
using Tarvelo.Engine.Ui.Layout;
using Tarvelo.Engine.Ui.Tweening;

namespace Tarvelo.Client.Ui;

/// <summary>
/// The short text toast over everything. Not a window: one overlay on its own canvas above every window layer,
/// created on first use from "MainArt" and never destroyed. It takes no hits, so a tip never blocks a page.
/// </summary>
public sealed class UITextTips
{
    public const string SequenceId = "TextTipsSequence";

    /// <summary>Above every window type's drawing orders (popups count up from 501).</summary>
    public const int SortingOrder = 10000;

    private static UITextTips? mInstance;
    private static EngineContext? sContext;

    public GameObject? mGameObject;
    public Transform? mTransform;
    public CanvasGroup? mCanvasGroup;
    public Image? mBg;
    public Text? mContent;

    public static UITextTips Instance
    {
        get
        {
            if (mInstance is null || !ReferenceEquals(sContext, EngineContext.Current))
            {
                mInstance = new UITextTips();
                sContext = EngineContext.Current;
            }
            mInstance.TryLoad();
            return mInstance;
        }
    }

    /// <summary>Whether the overlay is in place; before "MainArt" is ready it is not, and each ask tries again.</summary>
    public bool IsReady => mGameObject is { isDestroyed: false } && mCanvasGroup is not null && mContent is not null;

    private void TryLoad()
    {
        if (IsReady) return;
        var template = ResourcesManager.Instance.LoadAssetBundleAsset<GameObject>(Config.mMainProjectName, ResourcesManager.AssetType.UI, "UITextTips");
        if (template is null) return;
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
