using Tarvelo.Client.App;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Client.Ar;

/// <summary>
/// The image-target view page: the hint to point the phone at a picture until one is found, return, and the
/// photo button from the start (recognition starts by itself, so there is no begin).
/// </summary>
public sealed class UIARImageRecongnizer : Window
{
    public GameObject? mTopPanel;
    public GameObject? mCenterPanel;
    public GameObject? mBottomPanel;
    public Button? mButReturn;
    public Text? mStatusText;
    public GameObject? mMobilePhoneRecognition;
    public Button? mButPhotograph;

    private ViewPhotograph? mPhotograph;
    private bool mListening;

    protected override void OnCtor()
    {
        mWindowType = WindowType.Normal1;
        mBundle = nameof(UIARImageRecongnizer);
        mHomeExit = true;
    }

    protected override void OnInitWindow()
    {
        mTopPanel = Find("TopPanel");
        mCenterPanel = Find("CenterPanel");
        mBottomPanel = Find("BottomPanel");
        mButReturn = Find<Button>(mTopPanel, "Return");
        mStatusText = Find<Text>(mCenterPanel, "StatusText");
        mMobilePhoneRecognition = Find(mCenterPanel, "MobilePhoneRecognition");
        mButPhotograph = Find<Button>(mBottomPanel, "ButPhotograph");

        mButReturn?.onClick.AddListener(OnReturnClick);
        mPhotograph = new ViewPhotograph(this);
        mButPhotograph?.onClick.AddListener(() => mPhotograph.Press(mButPhotograph));

        EventManager.Instance.AddListening(EventEnum.IamgeTargetFoundEvent, OnIamgeTargetFoundEvent);
        mListening = true;
    }

    protected override void OnOpenWindow(object[] param)
    {
        if (Object.IsAlive(mMobilePhoneRecognition)) mMobilePhoneRecognition!.SetActive(true);
        // A capture still in flight when the page was left would have kept it switched off.
        if (Object.IsAlive(mButPhotograph)) mButPhotograph!.interactable = true;
    }

    protected override void OnCloseWindow(bool destroy)
    {
        if (!destroy || !mListening) return;
        mListening = false;
        EventManager.Instance.RemoveListening(EventEnum.IamgeTargetFoundEvent, OnIamgeTargetFoundEvent);
    }

    private void OnReturnClick()
    {
        Close(false);
        SessionControl.StopImageTargets();
    }

    /// <summary>A picture was recognised: the hint has done its work.</summary>
    public void OnIamgeTargetFoundEvent(object[] param)
    {
        if (Object.IsAlive(mMobilePhoneRecognition)) mMobilePhoneRecognition!.SetActive(false);
    }
}
