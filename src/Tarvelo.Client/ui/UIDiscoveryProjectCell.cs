using Tarvelo.Client.Account;
using Tarvelo.Client.Net;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Client.Ui;

/// <summary>A feed cell of one project: its cover from the image cache, its texts, a tap to its detail page.</summary>
public abstract class UIDiscoveryProjectCell : UIDiscoveryCell
{
    public const float OpenDelay = 0.5f;

    public long mProjectId;
    private RawImage? mIcon;
    private Color mPlaceholder;

    protected override void Awake()
    {
        mIcon = Child<RawImage>("Icon");
        if (mIcon is not null) mPlaceholder = mIcon.color;
        FindControls();
    }

    /// <summary>Looks up the cell's own texts and wires its button to <see cref="OnOpen"/>.</summary>
    protected abstract void FindControls();

    /// <summary>The cover this cell shows.</summary>
    protected abstract UserData.ProjectResource? Cover(UserData.ProjectInfo project);

    protected abstract void ShowTexts(UserData.ProjectInfo project);

    public sealed override void RefreshData(UIDiscovery.DiscoveryItemData data)
    {
        if (mIcon is not null && data.mProjectId != mProjectId) ShowPlaceholder(mIcon, mPlaceholder);
        mProjectId = data.mProjectId;
        var project = Project(mProjectId);
        if (project is null) return;
        ImageDownloadCache.Instance.Apply(Cover(project)?.ossAddress, OnCover, [mProjectId]);
        ShowTexts(project);
    }

    private void OnCover(Texture2D? texture, bool error, string errorMsg, object[] param)
    {
        if (mIcon is not null && IsCoverFor(mProjectId, texture, error, param)) ShowPicture(mIcon, texture!);
    }

    protected void OnOpen()
    {
        if (!Tools.ButtonDelayEvent(OpenDelay)) return;
        MainPages.OpenProject(mProjectId);
    }
}
