using Tarvelo.Client.Account;
using Tarvelo.Client.Net;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Client.Ui;

/// <summary>A feed row of one further project, with its distance from the user.</summary>
public sealed class UISingleProjectItem : UIDiscoveryCell
{
    public const float ClickDelay = 0.5f;

    public long mProjectId;
    private RawImage? mIcon;
    private Color mPlaceholder;
    private Text? mName;
    private Text? mDescribe;
    private Text? mAddress;
    private Text? mDistance;

    protected override void Awake()
    {
        mIcon = Child<RawImage>("Icon");
        if (mIcon is not null) mPlaceholder = mIcon.color;
        mName = Child<Text>("Name");
        mDescribe = Child<Text>("Describe");
        mAddress = Child<Text>("Address");
        mDistance = Child<Text>("Distance");
        GetComponent<Button>()?.onClick.AddListener(OnClick);
    }

    public override void RefreshData(UIDiscovery.DiscoveryItemData data)
    {
        if (mIcon is not null && data.mProjectId != mProjectId) ShowPlaceholder(mIcon, mPlaceholder);
        mProjectId = data.mProjectId;
        var project = Project(mProjectId);
        if (project is null) return;
        ImageDownloadCache.Instance.Apply(project.mSmallCoverRes?.ossAddress, OnCover, [mProjectId]);
        if (mName is not null) mName.text = project.projectName;
        if (mDescribe is not null) TextTools.SetTextWithEllipsis(mDescribe, project.projectRemark);
        if (mAddress is not null) mAddress.text = ShortAddress(project.projectAddress);
        if (mDistance is not null) mDistance.text = DistanceText(project.distance);
    }

    private void OnCover(Texture2D? texture, bool error, string errorMsg, object[] param)
    {
        if (mIcon is not null && IsCoverFor(mProjectId, texture, error, param)) ShowPicture(mIcon, texture!);
    }

    private void OnClick()
    {
        if (!Tools.ButtonDelayEvent(ClickDelay)) return;
        MainPages.OpenProject(mProjectId);
    }
}
