/*
 * Fills one banner page from the shared recommendation list and acts on a tap according to the
 * entry's type. Refresh looks up the entry by mIndex, so mIndex must be set first, and asks the
 * download cache for a picture that arrives in OnImage. OnClick works on the entry Refresh last
 * stored, not on the list.
 */
using Tarvelo.Client.Account;
using Tarvelo.Client.App;
using Tarvelo.Client.Net;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Client.Ui;

/// <summary>One page of the recommendation banner, bound to recommendation number <see cref="mIndex"/>.</summary>
public sealed class UIRecommendItem : ItemComponent
{
    public const string ProjectType = "PROJECT";
    public const string AdType = "AD";
    public const string BugType = "BUG";

    public int mIndex;
    public UserData.RecommendInfo? mRecommendInfo;
    private RawImage? mIcon;

    public override void Initalize()
    {
        mIcon = Tools.Find<RawImage>(transform, "Icon");
        Tools.Find<Button>(transform, "Icon")?.onClick.AddListener(OnClick);
    }

    public void Refresh()
    {
        var list = UserData.Instance.mRecommendInfoList;
        // A missing list or an index outside it gives null, e.g. index 3 of 3 entries; the icon
        // then stays as it was and a tap shows the coming-soon notice.
        mRecommendInfo = list is not null && mIndex >= 0 && mIndex < list.Count ? list[mIndex] : null;
        var info = mRecommendInfo;
        if (info is null) return;
        switch (info.recommendDataType)
        {
            case ProjectType:
                var project = UserData.Instance.GetProjectInfoById(info.projectId);
                if (project is null)
                {
                    // Changes the shared entry itself: later refreshes match no case and request
                    // no picture, and a tap falls to the default branch.
                    info.recommendDataType = BugType;
                    return;
                }
                var gallery = project.mGalleryResList;
                ImageDownloadCache.Instance.Apply(gallery.Count > 0 ? gallery[0].ossAddress : null, OnImage, [mIndex]);
                break;
            case AdType:
                ImageDownloadCache.Instance.Apply(info.imageUrl, OnImage, [mIndex]);
                break;
        }
    }

    private void OnImage(Texture2D? texture, bool error, string errorMsg, object[] param)
    {
        if (error)
        {
            Logger.Log("请求下载图错误：" + errorMsg);
            return;
        }
        // A picture no wider than the minimum is dropped, leaving the icon unchanged.
        if (mIcon is not null && texture is not null && texture.width > UIDiscoveryCell.MinImageWidth) UIDiscoveryCell.ShowPicture(mIcon, texture);
    }

    private void OnClick()
    {
        var info = mRecommendInfo;
        switch (info?.recommendDataType)
        {
            case ProjectType:
                MainPages.OpenProject(info.projectId);
                break;
            case AdType:
                OpenAddress(info.url);
                break;
            default:
                MainPages.ShowComingSoon();
                break;
        }
    }

    /// <summary>Opens an advertised page in the browser; only absolute http and https addresses are opened.</summary>
    public static bool OpenAddress(string? url)
    {
        if (!Uri.TryCreate(url?.Trim(), UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Logger.LogWarning("推荐链接无效: " + url);
            return false;
        }
        return Engine.Core.Application.OpenURL(uri.AbsoluteUri);
    }
}
