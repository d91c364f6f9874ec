/*
 * Fills and places the box that describes one tapped marker. Show first puts the region picture
 * in, then takes either the region branch or the project branch, and mProjectInfo records which
 * project is shown, null for a region. A project's cover is asked for last and reaches OnCover
 * through a callback, which checks mProjectInfo before drawing. Hide only moves the box away, so
 * texts and mProjectInfo stay until the next Show. Initalize has to run before Show, because parts
 * not looked up are null and are silently skipped.
 */
using System.Globalization;
using System.Numerics;
using Tarvelo.Client.Account;
using Tarvelo.Client.App;
using Tarvelo.Client.Net;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;

namespace Kelvane.LBSMap;

/// <summary>The box at the bottom of the map for a tapped marker: name, distance, count and, for one experience, its page.</summary>
public sealed class UIPromptBox : ItemComponent
{
    public const string PointsSuffix = "个体验点";
    public const float DetailsDelay = 0.5f;
    public const string PictureBundle = "textrues";
    public const string RegionPicture = "1";
    public static readonly Vector3 Hidden = new(10000, 10000, 0);

    public Text? mRegionText;
    public RawImage? mUITexture;
    public Button? mDetailsBtn;
    public Text? mExperiencePointText;
    public GameObject? mLocation;
    public Text? mDistanceText;
    public Button? mButClick;
    public UserData.ProjectInfo? mProjectInfo;
    public RectTransform? mRectTrans;

    public override void Initalize()
    {
        var centre = Tools.Find<Transform>(transform, "CenterPanel");
        mRegionText = Tools.Find<Text>(centre, "RegionText");
        mUITexture = Tools.Find<RawImage>(centre, "UITextrue");
        mDetailsBtn = Tools.Find<Button>(centre, "DetailsBtn");
        mExperiencePointText = Tools.Find<Text>(centre, "ExperiencePointText");
        mLocation = Tools.Find<Transform>(centre, "Location")?.gameObject;
        mDistanceText = Tools.Find<Text>(centre, "DistanceText");
        mButClick = Tools.Find<Button>(centre, "ButClick");
        mRectTrans = gameObject?.GetComponent<RectTransform>();
        mButClick?.onClick.AddListener(Hide);
        mDetailsBtn?.onClick.AddListener(OnDetails);
    }

    public void Show(UIMapMarkerItem marker)
    {
        ArgumentNullException.ThrowIfNull(marker);
        // Undoes Hide: zero offsets fit the rectangle to its anchors again, wherever it had been
        // moved, and depth returns to 0.
        if (mRectTrans is not null)
        {
            mRectTrans.offsetMin = Vector2.Zero;
            mRectTrans.offsetMax = Vector2.Zero;
            mRectTrans.localPosition = new Vector3(mRectTrans.localPosition.X, mRectTrans.localPosition.Y, 0);
        }
        var here = UserData.Instance.mLocationInfo;
        // The region picture stands in until a project's cover arrives, so a box never shows another project's cover.
        ShowRegionPicture();
        // Project id 0 marks a region group; its name, distance and count come from the region
        // tables instead of a project.
        if (marker.mProjectId == 0)
        {
            mProjectInfo = null;
            mDetailsBtn?.gameObject.SetActive(false);
            var region = RegionNumberForm.GetRegionNumberDataById(marker.mRegion);
            SetText(mRegionText, region?.name ?? "");
            var point = marker.Point();
            // Points hold longitude in x and latitude in y, while the distance call is given
            // latitude first, hence y before x.
            SetText(mDistanceText, point is null ? "" : UIDiscoveryCell.DistanceText(Tools.GetDistance(point.y, point.x, here.latitude, here.longitude)));
            var group = ProjectMapMrakerData.Instance.mLevelMrakerDataList.Find(l => l.mLevel == marker.mLevel)?.FindMrakerDataByRegion(marker.mRegion);
            // A group of three projects shows "3" before the suffix; a group that cannot be found
            // counts as 1.
            SetText(mExperiencePointText, (group?.mProjectIdList.Count ?? 1).ToString(CultureInfo.InvariantCulture) + PointsSuffix);
            return;
        }
        var project = UserData.Instance.GetProjectInfoById(marker.mProjectId);
        // Set before the cover is requested, since OnCover compares against it; an unknown id
        // leaves it null and the texts empty.
        mProjectInfo = project;
        mDetailsBtn?.gameObject.SetActive(true);
        SetText(mRegionText, project?.projectName ?? "");
        SetText(mDistanceText, project is null ? "" : UIDiscoveryCell.DistanceText(project.distance));
        SetText(mExperiencePointText, "1" + PointsSuffix);
        // The id travels boxed as a long because OnCover tests for exactly that type, and a boxed
        // int would fail the test.
        var cover = project?.mSmallCoverRes?.ossAddress;
        // No small cover: nothing to ask for.
        if (!string.IsNullOrEmpty(cover)) ImageDownloadCache.Instance.Apply(cover, OnCover, [(long)marker.mProjectId]);
    }

    private void OnCover(Texture2D? texture, bool error, string errorMsg, object[] param)
    {
        // A cover for a project no longer shown is dropped.
        if (error || texture is null || texture.width <= 10 || mProjectInfo is null) return;
        // Tapping project 7 and then 9 leaves 9 in mProjectInfo, so a late cover carrying 7 stops
        // here.
        if (param.Length == 0 || param[0] is not long id || id != mProjectInfo.id) return;
        if (mUITexture is not null) UIDiscoveryCell.ShowPicture(mUITexture, texture);
    }

    private void ShowRegionPicture()
    {
        if (mUITexture is null) return;
        var picture = ResourcesManager.Instance.LoadAssetBundleAsset<Texture2D>(UIMap.ProjectName, PictureBundle, RegionPicture);
        // Without the bundled picture the texture is cleared, so the previous marker's image does
        // not remain.
        if (picture is not null) UIDiscoveryCell.ShowPicture(mUITexture, picture);
        else mUITexture.texture = null;
    }

    /// <summary>
    /// The object stays active and is only moved out of view, so the next Show can reuse it.
    /// </summary>
    public void Hide()
    {
        if (transform is { } t) t.localPosition = Hidden;
    }

    private void OnDetails()
    {
        // The button is also visible for a project id that was not found; the null check makes
        // that tap do nothing.
        if (!Tools.ButtonDelayEvent(DetailsDelay) || mProjectInfo is null) return;
        MainPages.OpenProject((long)mProjectInfo.id);
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null) text.text = value;
    }
}
