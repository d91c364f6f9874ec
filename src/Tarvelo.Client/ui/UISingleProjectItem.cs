/*
 * Supplies the project cell base class with this row's labels, cover and texts. FindControls has
 * to run before ShowTexts, because a label that was not found is null and its text is skipped.
 */
using Tarvelo.Client.Account;
using Tarvelo.Client.Net;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Client.Ui;

/// <summary>A feed row of one further project, with its distance from the user.</summary>
public sealed class UISingleProjectItem : UIDiscoveryProjectCell
{
    private Text? mName;
    private Text? mDescribe;
    private Text? mAddress;
    private Text? mDistance;

    protected override void FindControls()
    {
        mName = Child<Text>("Name");
        mDescribe = Child<Text>("Describe");
        mAddress = Child<Text>("Address");
        mDistance = Child<Text>("Distance");
        // The button is sought on the row's own object rather than a child, and runs the inherited
        // OnOpen.
        GetComponent<Button>()?.onClick.AddListener(OnOpen);
    }

    protected override UserData.ProjectResource? Cover(UserData.ProjectInfo project) => project.mSmallCoverRes;

    protected override void ShowTexts(UserData.ProjectInfo project)
    {
        if (mName is not null) mName.text = project.projectName;
        // Unlike the other labels, the remark goes through a helper that sets it with an ellipsis.
        if (mDescribe is not null) TextTools.SetTextWithEllipsis(mDescribe, project.projectRemark);
        if (mAddress is not null) mAddress.text = ShortAddress(project.projectAddress);
        if (mDistance is not null) mDistance.text = DistanceText(project.distance);
    }
}
