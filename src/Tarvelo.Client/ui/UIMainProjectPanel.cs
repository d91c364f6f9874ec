/*
 * Overrides the hooks of UIDiscoveryProjectCell so the card shows the project's big cover, its
 * name cut with an ellipsis and a shortened address, and routes its enter button to OnOpen.
 */
using Tarvelo.Client.Account;
using Tarvelo.Client.Net;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Client.Ui;

/// <summary>The large card of the feed's first project.</summary>
public sealed class UIMainProjectPanel : UIDiscoveryProjectCell
{
    private Text? mName;
    private Text? mAddress;

    protected override void FindControls()
    {
        mName = Child<Text>("Name");
        mAddress = Child<Text>("Address");
        Child<Button>("ButEnter")?.onClick.AddListener(OnOpen);
    }

    protected override UserData.ProjectResource? Cover(UserData.ProjectInfo project) => project.mBigCoverRes;

    protected override void ShowTexts(UserData.ProjectInfo project)
    {
        // Each label is checked for null, so a layout may lack either node.
        if (mName is not null) TextTools.SetTextWithEllipsis(mName, project.projectName);
        if (mAddress is not null) mAddress.text = ShortAddress(project.projectAddress);
    }
}
