using System.Globalization;
using Tarvelo.Client.Account;
using Tarvelo.Client.App;
using Tarvelo.Client.Net;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;
using Tarvelo.Engine.Ui.Layout;

namespace Tarvelo.Client.Ui;

/// <summary>
/// The detail page of one project: cover, name, description, place, distance and gallery, and the buttons
/// into the experience. Opening it makes the project the session's current one.
/// </summary>
public sealed partial class UIProjectInfo : Window
{
    public const float ReturnDelay = 0.5f;
    public const int CoverSlot = -1;
    public const string ImageErrorLog = "请求下载图错误：";
    public const string MissingProjectLog = "项目不存在：";
    public const string MissingProjectTip = "该体验不存在或已下线";
    public const string OpenStatus = "START";

    public long mProjectId;
    public int clickCount;
    public int iconClickCount;
    public bool mIsCompanionAppInit;
    public bool mIsCompanionApp;

    public Button? mReturnBut;
    public Text? mNameText;
    public Button? mNameBut;
    public RawImage? mMainIcon;
    public Button? mMainIconBut;
    public ScrollRect? mScrollView;
    public RectTransform? mContent;
    public Text? mDescribe;
    public LayoutElement? mDescribeElement;
    public Text? mAddress;
    public Text? mDistance;
    public readonly List<RawImage> mGallerySlots = new();
    public Button? mButEnter;
    public Button? mButImageRecongnizer;
    public Button? mButMREnter;
    public GameObject? mButTips;

    // Placeholder tints of the picture nodes, as the layout has them.
    private Color mIconPlaceholder;
    private readonly List<Color> mSlotPlaceholders = new();

    /// <summary>
    /// Counts the opens that showed a project. Picture and permission results carry the count of the open that
    /// asked for them, and anything from an earlier open is dropped.
    /// </summary>
    public int mOpenGeneration;

    protected override void OnCtor()
    {
        mWindowType = WindowType.Normal1;
        mBundle = nameof(UIProjectInfo);
        mIsAssetBundleload = true;
    }

    protected override void OnInitWindow()
    {
        var top = Find("TopPanel");
        mReturnBut = Find<Button>(top, "Return");
        mNameText = Find<Text>(top, "Name");
        mNameBut = Find<Button>(top, "Name");
        mMainIcon = Find<RawImage>(top, "MainIcon");
        mMainIconBut = Find<Button>(top, "MainIcon");
        if (mMainIcon is not null) mIconPlaceholder = mMainIcon.color;

        var center = Find("CenterPanel");
        mScrollView = Find<ScrollRect>(center, "Scroll View");
        mContent = mScrollView?.content;
        var content = mContent?.gameObject;
        mDescribe = Find<Text>(content, "Describe");
        mDescribeElement = Find<LayoutElement>(content, "Describe");
        var location = Find(content, "Location");
        mAddress = Find<Text>(location, "Address");
        mDistance = Find<Text>(location, "Distance");
        var list = Find(content, "List")?.transform;
        if (list is not null)
        {
            for (var i = 0; i < list.childCount; i++)
            {
                var slot = list.GetChild(i).GetComponent<RawImage>();
                if (slot is null) continue;
                mGallerySlots.Add(slot);
                mSlotPlaceholders.Add(slot.color);
            }
        }

        var bottom = Find("BottomPanel");
        mButEnter = Find<Button>(bottom, "ButEnter");
        mButImageRecongnizer = Find<Button>(bottom, "ButImageRecongnizer");
        mButMREnter = Find<Button>(bottom, "ButMREnter");
        mButTips = Find(bottom, "ButTips");

        mReturnBut?.onClick.AddListener(OnReturn);
        mNameBut?.onClick.AddListener(OnNameClick);
        mMainIconBut?.onClick.AddListener(OnMainIconClick);
        mButEnter?.onClick.AddListener(OnEnterClick);
        mButImageRecongnizer?.onClick.AddListener(OnImageRecongnizerClick);
        mButMREnter?.onClick.AddListener(OnMREnterClick);
    }

    protected override void OnOpenWindow(object[] param)
    {
        // A page coming back to this one (the login's return) opens it without a project: show it as it was.
        if (param.Length == 0)
        {
            if (UserData.Instance.GetProjectInfoById(mProjectId) is not null) FitDescribe();
            return;
        }
        var text = Convert.ToString(param[0], CultureInfo.InvariantCulture) ?? "";
        var project = long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id)
            ? UserData.Instance.GetProjectInfoById(id)
            : null;
        if (project is null)
        {
            // Nothing on this page works without a project; the session keeps the one it had.
            Logger.LogError(MissingProjectLog + text);
            UITextTips.Instance.ShowTextTips(MissingProjectTip, 2f);
            Close(false);
            return;
        }
        RefreshInfo(project);
    }

    protected override void OnCloseWindow(bool destroy)
    {
        if (mDescribeElement is not null) mDescribeElement.minHeight = 0f;
    }

    /// <summary>Fills the page from <paramref name="project"/> and makes it the session's current project.</summary>
    public void RefreshInfo(UserData.ProjectInfo project)
    {
        var changed = project.id != mProjectId;
        mProjectId = project.id;
        mOpenGeneration++;
        if (mDescribeElement is not null) mDescribeElement.minHeight = 0f;
        GameManager.Instance.mAllowNonEifRemote = false;
        UserData.Instance.mCurProjectInfo = project;
        // Pictures of the previous project must not stand in for this one's while they load.
        if (changed) ShowPlaceholders();

        var generation = mOpenGeneration;
        ImageDownloadCache.Instance.Apply(project.mDetailCoverRes?.ossAddress,
            (texture, error, message, _) => OnImage(generation, CoverSlot, texture, error, message), [CoverSlot]);

        if (mNameText is not null) mNameText.text = project.projectName;
        if (mDescribe is not null) mDescribe.text = project.projectRemark;
        FitDescribe();

        if (mAddress is not null) mAddress.text = project.projectAddress;
        if (mDistance is not null) mDistance.text = UIDiscoveryCell.DistanceText(project.distance);

        for (var i = 0; i < mGallerySlots.Count; i++)
        {
            var shown = project.mGalleryResList.Count > i;
            if (shown)
            {
                var slot = i;
                ImageDownloadCache.Instance.Apply(project.mGalleryResList[i].ossAddress,
                    (texture, error, message, _) => OnImage(generation, slot, texture, error, message), [slot]);
            }
            mGallerySlots[i].gameObject.SetActive(shown);
        }

        if (mContent is not null) LayoutRebuilder.ForceRebuildLayoutImmediate(mContent);
        if (mScrollView is not null)
        {
            mScrollView.StopMovement();
            mScrollView.verticalNormalizedPosition = 1f;
        }

        ShowButtons(project);
    }

    /// <summary>
    /// Lays the content out now and keeps the description at the height its text needs, so the next pass
    /// cannot squeeze it.
    /// </summary>
    private void FitDescribe()
    {
        if (mContent is null) return;
        LayoutRebuilder.ForceRebuildLayoutImmediate(mContent);
        if (mDescribe is null || mDescribeElement is null) return;
        mDescribeElement.minHeight = mDescribe.rectTransform.rect.height;
    }

    private void ShowButtons(UserData.ProjectInfo project)
    {
        // Without a package for this device, or with a kind this build does not know, entering could only hang
        // the loading page: such a project shows like one that is not open.
        if (project.status != OpenStatus || project.mOSSInfo is null || !Enum.IsDefined(project.projectType))
        {
            mButEnter?.gameObject.SetActive(false);
            mButImageRecongnizer?.gameObject.SetActive(false);
            mButMREnter?.gameObject.SetActive(false);
            mButTips?.SetActive(true);
            return;
        }

        var (enter, image) = project.projectType switch
        {
            UserData.EProjectType.SpatialMap => (true, false),
            UserData.EProjectType.ImageRecongnizer => (false, true),
            UserData.EProjectType.SpatialMap_ImageRecongnizer => (true, true),
            _ => (false, false),
        };
        mButEnter?.gameObject.SetActive(enter);
        mButImageRecongnizer?.gameObject.SetActive(image);
        if (image && mButEnter is not null && mButImageRecongnizer is not null)
        {
            // A layout that has not been placed yet still has its saved local positions; place both first.
            (mButEnter.transform as RectTransform)?.ForceUpdateRectTransforms();
            (mButImageRecongnizer.transform as RectTransform)?.ForceUpdateRectTransforms();
            var at = mButEnter.transform.localPosition;
            mButImageRecongnizer.transform.localPosition = project.projectType == UserData.EProjectType.ImageRecongnizer
                ? at
                : new System.Numerics.Vector3(0f, at.Y, 0f);
        }

        if (!mIsCompanionAppInit)
        {
            mIsCompanionAppInit = true;
            mIsCompanionApp = CompanionPackages.Any(p => SDK.SDKManager.Instance.CheckAvailability(p));
        }
        mButMREnter?.gameObject.SetActive(mIsCompanionApp);
        mButTips?.SetActive(false);
    }

    // ---- pictures ----

    private void ShowPlaceholders()
    {
        if (mMainIcon is not null) ShowPlaceholder(mMainIcon, mIconPlaceholder);
        for (var i = 0; i < mGallerySlots.Count; i++) ShowPlaceholder(mGallerySlots[i], mSlotPlaceholders[i]);
    }

    private static void ShowPlaceholder(RawImage image, Color placeholder)
    {
        image.texture = null;
        image.color = placeholder;
    }

    private void OnImage(int generation, int slot, Texture2D? texture, bool error, string message)
    {
        if (error)
        {
            Logger.Log(ImageErrorLog + message);
            return;
        }
        // A result for an earlier open, or an empty picture of a failed upload, changes nothing.
        if (generation != mOpenGeneration || texture is null || texture.width <= UIDiscoveryCell.MinImageWidth) return;
        var target = slot == CoverSlot ? mMainIcon : slot >= 0 && slot < mGallerySlots.Count ? mGallerySlots[slot] : null;
        if (target is not null) UIDiscoveryCell.ShowPicture(target, texture);
    }

    // ---- the top bar ----

    private void OnReturn()
    {
        if (!Tools.ButtonDelayEvent(ReturnDelay)) return;
        Close(false);
    }

    /// <summary>Opens the login page, which comes back to this one.</summary>
    public void OnShowLoginCallBack() => MainPages.OpenLoginPage(nameof(UIProjectInfo));
}
