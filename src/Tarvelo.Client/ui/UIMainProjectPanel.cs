using Tarvelo.Client.Account;
using Tarvelo.Client.Net;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Client.Ui;

/// <summary>The large card of the feed's first project.</summary>
public sealed class UIMainProjectPanel : UIDiscoveryCell
{
    public const float EnterDelay = 0.5f;

    public long mProjectId;
    private RawImage? mIcon;
    private Color mPlaceholder;
    private Text? mName;
    private Text? mAddress;
    private Button? mButEnter;

    protected override void Awake()
    {
        mIcon = Child<RawImage>("Icon");
        if (mIcon is not null) mPlaceholder = mIcon.color;
        mName = Child<Text>("Name");
        mAddress = Child<Text>("Address");
        mButEnter = Child<Button>("ButEnter");
        mButEnter?.onClick.AddListener(OnEnter);
    }

    public override void RefreshData(UIDiscovery.DiscoveryItemData data)
    {
        if (mIcon is not null && data.mProjectId != mProjectId) ShowPlaceholder(mIcon, mPlaceholder);
        mProjectId = data.mProjectId;
        var project = Project(mProjectId);
        if (project is null) return;
        ImageDownloadCache.Instance.Apply(project.mBigCoverRes?.ossAddress, OnCover, [mProjectId]);
        if (mName is not null) TextTools.SetTextWithEllipsis(mName, project.projectName);
        if (mAddress is not null) mAddress.text = ShortAddress(project.projectAddress);
    }

    private void OnCover(Texture2D? texture, bool error, string errorMsg, object[] param)
    {
        if (mIcon is not null && IsCoverFor(mProjectId, texture, error, param)) ShowPicture(mIcon, texture!);
    }

    private void OnEnter()
    {
        if (!Tools.ButtonDelayEvent(EnterDelay)) return;
        MainPages.OpenProject(mProjectId);
    }
}
