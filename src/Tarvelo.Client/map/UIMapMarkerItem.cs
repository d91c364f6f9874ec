using System.Numerics;
using Tarvelo.Client.Account;
using Tarvelo.Client.App;
using Tarvelo.Client.Net;
using Tarvelo.Engine.Ui;

namespace Kelvane.LBSMap;

/// <summary>A marker on the map: one region group or one experience.</summary>
public sealed class UIMapMarkerItem : ItemComponent
{
    /// <summary>Where an unused marker waits, far off every screen.</summary>
    public static readonly Vector3 Parked = new(1000000, 1000000, 1000000);

    public Button? mButMarker;
    public int mLevel;
    public int mRegion;
    public int mProjectId;

    /// <summary>Called on a tap; the map page sets it.</summary>
    public Action<UIMapMarkerItem>? onTap;

    public override void Initalize()
    {
        mButMarker = Tools.Find<Button>(transform, "ButMarker");
        mButMarker?.onClick.AddListener(() => onTap?.Invoke(this));
    }

    /// <summary>The place of the marker: its region's point, a region group's mean, or its project's.</summary>
    public Vector2D? Point()
    {
        if (mRegion != 0)
        {
            if (RegionNumberForm.GetRegionNumberDataById(mRegion) is { } region) return new Vector2D(region.lng, region.lat);
            var group = ProjectMapMrakerData.Instance.FindLevelMrakerDataByLevel(mLevel).FindMrakerDataByRegion(mRegion);
            return group is null || group.mProjectIdList.Count == 0 ? null : new Vector2D(group.mLongitude, group.mLatitude);
        }
        return UserData.Instance.GetProjectInfoById(mProjectId) is { } p ? new Vector2D(p.longitude, p.latitude) : null;
    }

    /// <summary>Places the marker on its screen point (an overlay canvas's world units are screen pixels).</summary>
    public void RefreshPosition()
    {
        var t = transform;
        if (t is null) return;
        if (Point() is not { } point)
        {
            t.localPosition = Parked;
            return;
        }
        var s = MapServices.Instance.LngLat2ScreenPos(point);
        var world = new Vector3(s.X, s.Y, 0f);
        // A layout rectangle keeps its anchored position through layout passes: set that, not the plain position.
        if (t is RectTransform rect && rect.parent is RectTransform parent)
        {
            rect.anchorMin = rect.anchorMax = Vector2.Zero;
            var local = parent.InverseTransformPoint(world);
            rect.anchoredPosition = new Vector2(local.X, local.Y) - parent.rect.min;
        }
        else
        {
            t.position = world;
        }
    }
}
