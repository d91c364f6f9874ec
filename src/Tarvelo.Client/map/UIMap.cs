using System.Numerics;
using Tarvelo.Client.App;
using Tarvelo.Client.Net;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Input;

namespace Kelvane.LBSMap;

/// <summary>
/// The map tab: the tile map with a marker per experience or region group, a prompt box for a tapped marker,
/// panning by drag and zooming by pinch or Ctrl+wheel.
/// </summary>
public sealed class UIMap : Window
{
    public const string MarkerAsset = "UIMapMarkerItem";
    public const string PromptBoxAsset = "UIPromptBox";
    public const string ProjectName = "MainArt";
    public const float WheelStep = 0.1f;

    public GameObject? mCenterPanel;
    public GameObject? mButtomPanel;
    public Tarvelo.Engine.Ui.Button? mButLocation;
    public UIPromptBox? mUIPromptBox;
    public readonly List<UIMapMarkerItem> mMapMarkerItemList = new();
    public readonly Queue<UIMapMarkerItem> mUnusedItemQueue = new();
    public int mCurLevel;
    public Vector2 mLastMousePos;
    public Vector2 mZoomCenterPoint;
    public bool mTouchMoving;

    private Action<object[]>? mOnMapPos;

    protected override void OnCtor()
    {
        mWindowType = WindowType.Normal;
        mBundle = nameof(UIMap);
        mHomeExit = true;
    }

    protected override void OnInitWindow()
    {
        mCenterPanel = Find("CenterPanel");
        mButtomPanel = Find("BottomPanel");
        mButLocation = Find<Tarvelo.Engine.Ui.Button>("ButLocation");
        mButLocation?.onClick.AddListener(OnButLocationCallBack);
        mOnMapPos = _ => OnMapPosUpdateEvent();
        EventManager.Instance.AddListening(EventEnum.MapPosUpdateEvent, mOnMapPos);
        var here = UserData.Instance.mLocationInfo;
        MapServices.Instance.SetMapCenter(new Vector2D(here.longitude, here.latitude));
        MapServices.Instance.DoRender();
    }

    protected override void OnOpenWindow(object[] param)
    {
        MapServices.Instance.Show();
        RefreshMarkerItem();
    }

    protected override void OnReloadWindow() => MapServices.Instance.Show();

    protected override void OnCloseWindow(bool destroy)
    {
        MapServices.Instance.Hide();
        mUIPromptBox?.Hide();
        if (destroy && mOnMapPos is not null) EventManager.Instance.RemoveListening(EventEnum.MapPosUpdateEvent, mOnMapPos);
    }

    public override void OnUpdate(float deltaTime) => OnMapOperate();

    // The canvas scale is settled by the layout pass after a marker is made: placing the markers again late in
    // each frame keeps them on their points through that and through window resizes.
    public override void OnLateUpdate(float deltaTime)
    {
        foreach (var item in mMapMarkerItemList) item.RefreshPosition();
    }

    public void OnButLocationCallBack()
    {
        var here = UserData.Instance.mLocationInfo;
        var map = MapServices.Instance;
        map.SetMapCenter(new Vector2D(here.longitude, here.latitude));
        map.SetZoomLevel(16);
        RefreshMarkerItem();
        map.DoRender();
    }

    public void OnMapPosUpdateEvent() => RefreshMarkerItem();

    public void RefreshMarkerItem()
    {
        foreach (var item in mMapMarkerItemList)
        {
            if (item.transform is { } t) t.localPosition = UIMapMarkerItem.Parked;
            mUnusedItemQueue.Enqueue(item);
        }
        mMapMarkerItemList.Clear();
        mCurLevel = ProjectMapMrakerData.LevelOf(MapServices.Instance.MapZoomLevel);
        RefreshMarkerByLevel();
    }

    public void RefreshMarkerByLevel()
    {
        var level = ProjectMapMrakerData.Instance.mLevelMrakerDataList.Find(l => l.mLevel == mCurLevel);
        if (level is null) return;
        foreach (var group in level.mMrakerDataList)
        {
            if (group.mRegion != 0) CreateMapMarkerItem(group, 0);
            else foreach (var id in group.mProjectIdList) CreateMapMarkerItem(group, id);
        }
    }

    public UIMapMarkerItem? CreateMapMarkerItem(MrakerData group, int projectId)
    {
        ArgumentNullException.ThrowIfNull(group);
        if (!mUnusedItemQueue.TryDequeue(out var item))
        {
            var go = PoolManager.Instance.GetPooledObject(ProjectName, MarkerAsset, mCenterPanel?.transform, ResourcesManager.AssetType.UI, false);
            item = ItemComponentManager.Instance.TryGetItemComponent<UIMapMarkerItem>(go);
            if (item is null) return null;
            item.onTap = ShowPromptBox;
        }
        mMapMarkerItemList.Add(item);
        item.mLevel = mCurLevel;
        item.mRegion = group.mRegion;
        item.mProjectId = projectId;
        item.RefreshPosition();
        return item;
    }

    public void ShowPromptBox(UIMapMarkerItem marker)
    {
        if (mUIPromptBox is null)
        {
            var go = PoolManager.Instance.GetPooledObject(ProjectName, PromptBoxAsset, mButtomPanel?.transform, ResourcesManager.AssetType.UI, false);
            mUIPromptBox = ItemComponentManager.Instance.TryGetItemComponent<UIPromptBox>(go);
        }
        mUIPromptBox?.Show(marker);
    }

    public static bool CheckPointInScreen(float x, float y) => x >= 0 && x <= Screen.width && y >= 0 && y <= Screen.height;

    public static bool GetControl() => Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);

    /// <summary>One frame of map input: pinch, one-finger drag, Ctrl+wheel zoom at the pointer, mouse drag.</summary>
    public void OnMapOperate()
    {
        var map = MapServices.Instance;
        var touches = Input.touchCount;
        if (touches == 0 && !CheckPointInScreen(Input.mousePosition.X, Input.mousePosition.Y)) return;
        if (touches >= 2)
        {
            var t0 = Input.GetTouch(0);
            var t1 = Input.GetTouch(1);
            if (!Moving(t0.phase) || !Moving(t1.phase))
            {
                mZoomCenterPoint = Vector2.Zero;
                return;
            }
            var d0 = Vector2.Distance(t0.position - t0.deltaPosition, t1.position - t1.deltaPosition);
            var d1 = Vector2.Distance(t0.position, t1.position);
            // A pinch from fingers under a pixel apart would jump the zoom to its end.
            if (d0 < 1f || Math.Abs(d1 - d0) <= 1e-8) return;
            var anchor = AnchorOnce((t0.position + t1.position) * 0.5f);
            map.ZoomMap(d1 / d0 - 1f);
            if (anchor is { } pinchCentre) map.SetMapCenter(pinchCentre);
            map.DoRender();
            return;
        }
        if (touches == 1)
        {
            var t = Input.GetTouch(0);
            switch (t.phase)
            {
                case TouchPhase.Began:
                    mLastMousePos = t.position;
                    mTouchMoving = true;
                    break;
                case TouchPhase.Moved or TouchPhase.Stationary when mTouchMoving:
                    map.MoveMap(t.deltaPosition.X, t.deltaPosition.Y);
                    map.DoRender();
                    mLastMousePos = t.position;
                    break;
                case TouchPhase.Ended or TouchPhase.Canceled:
                    mTouchMoving = false;
                    break;
            }
            return;
        }
        var mouse = Input.mousePosition;
        if (GetControl())
        {
            var wheel = Input.mouseScrollDelta.Y;
            if (wheel == 0) return;
            var anchor = AnchorOnce(mouse);
            map.ZoomMap(wheel > 0 ? WheelStep : -WheelStep);
            if (anchor is { } wheelCentre) map.SetMapCenter(wheelCentre);
            map.DoRender();
            return;
        }
        // With Ctrl let go, the next Ctrl+wheel zooms about the pointer where it is then.
        mZoomCenterPoint = Vector2.Zero;
        if (Input.GetMouseButtonDown(0))
        {
            mLastMousePos = mouse;
            mTouchMoving = true;
        }
        else if (Input.GetMouseButton(0) && mTouchMoving && mouse != mLastMousePos)
        {
            var d = mouse - mLastMousePos;
            map.MoveMap(d.X, d.Y);
            map.DoRender();
            mLastMousePos = mouse;
        }
        if (Input.GetMouseButtonUp(0)) mTouchMoving = false;
    }

    /// <summary>
    /// At the first frame of a zoom gesture: remembers its screen point and answers the ground under it, which the
    /// map then centres on. Read before the zoom changes: the camera is placed for the new zoom only by the next
    /// render, so a point read after would lie a zoom step's ratio further out than the pointer.
    /// </summary>
    private Vector2D? AnchorOnce(Vector2 point)
    {
        if (mZoomCenterPoint.LengthSquared() >= 1e-10f) return null;
        mZoomCenterPoint = point;
        return MapServices.Instance.ScreenPos2LngLat(point.X, point.Y);
    }

    private static bool Moving(TouchPhase phase) => phase is TouchPhase.Moved or TouchPhase.Stationary;
}
