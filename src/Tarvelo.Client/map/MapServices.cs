using System.Globalization;
using System.Numerics;
using Tarvelo.Client.App;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Physics;
using Tarvelo.Engine.Rendering;

namespace Kelvane.LBSMap;

/// <summary>
/// The tile map: a camera looking straight down at a plane of tiles, the centre and zoom, the tiles on display
/// with their pool, and the disk-cache cap. Screen up is north. Scene positions are taken relative to an origin
/// near the centre (<see cref="Origin"/>), so single-precision scene coordinates stay small at every zoom.
/// </summary>
public sealed partial class MapServices : MonoSingleton<MapServices>
{
    public const int MIN_ZOOM_LEVEL = 4;
    public const int MAX_ZOOM_LEVEL = 19;

    public const string TileMapLayerName = "TileMap";
    public const int TileMapLayer = 9;
    public const string UILayerName = "UI";

    /// <summary>Most tile addresses listed in one render.</summary>
    public const int MaxTilesPerRender = 1024;

    /// <summary>The origin moves to the centre once the centre is this far from it (position units).</summary>
    public const double RebaseDistance = 100;

    public Camera mMapCamera = null!;
    public Transform mTileParent = null!;
    public Transform mTilePool = null!;
    public MapType mMapType = MapType.Street;
    public float[] mLngLatRange = [-180f, -74f, 180f, 74f];
    public float[] mWorldPosRange = new float[4];
    public readonly Dictionary<string, MapTile> mMapTileDict = new(StringComparer.Ordinal);
    public float mMapZoomLevel = 16;
    public Vector2D mCenterLngLat = new(116.404, 39.915);
    public long mMaxChacheSize = 524288000;

    // The centre as a position (Mercator metres / 256), in double, and the origin of the scene's tile plane.
    private Vector2D mCenterPos = MapFunction.LngLat2PositionD(new Vector2D(116.404, 39.915));
    private Vector2D mOrigin = MapFunction.LngLat2PositionD(new Vector2D(116.404, 39.915));

    public Vector2D centerLngLat => mCenterLngLat;
    public Camera MapCamera => mMapCamera;
    public float MapZoomLevel => mMapZoomLevel;

    /// <summary>The position (Mercator metres / 256) at the tile parent's local origin.</summary>
    public Vector2D Origin => mOrigin;

    private int IntZoom => (int)mMapZoomLevel;

    protected override void Awake()
    {
        EnsureTileMapLayer();
        var tileLayer = LayerMask.NameToLayer(TileMapLayerName);
        var root = gameObject;

        var cameraObject = new GameObject("MapCamera");
        cameraObject.transform.SetParent(root.transform, false);
        mMapCamera = cameraObject.AddComponent<Camera>();
        // Straight down, screen up = north (+z).
        cameraObject.transform.rotation = Rotations.Euler(90f, 0f, 0f);
        mMapCamera.clearFlags = CameraClearFlags.Depth;
        // Above the UI camera's plain background, below experience cameras.
        mMapCamera.depth = -50;

        var parentObject = new GameObject("TileParent") { layer = tileLayer };
        parentObject.transform.SetParent(root.transform, false);
        // Local x → scene x, local y → scene z: the position plane lies on the ground.
        parentObject.transform.localRotation = Rotations.Euler(90f, 0f, 0f);
        mTileParent = parentObject.transform;

        var poolObject = new GameObject("TilePool") { layer = tileLayer };
        poolObject.transform.SetParent(root.transform, false);
        poolObject.SetActive(false);
        mTilePool = poolObject.transform;
        var template = new GameObject("MapTile") { layer = tileLayer };
        template.transform.SetParent(mTilePool, false);
        template.AddComponent<SpriteRenderer>();
        template.AddComponent<MapTile>();
        template.SetActive(false);

        DontDestroyOnLoad(root);
        SetLngLatRange(mLngLatRange);
        ApplyLens();
        Hide();
    }

    /// <summary>Names the tile layer, once per run, on its fixed number.</summary>
    public static void EnsureTileMapLayer()
    {
        var layers = EngineContext.Current.Physics.layers;
        if (layers.LayerOf(TileMapLayerName) < 0) layers.SetName(TileMapLayer, TileMapLayerName);
    }

    /// <summary>Start-up: area, cache trim, hidden, street imagery, zoom 16 over the default centre, first render.</summary>
    public void Init()
    {
        MapHttpTools.CheckHosts();
        SetLngLatRange(mLngLatRange);
        CheckCahcheSize();
        Hide();
        if (mMapType != MapType.Street)
        {
            mMapType = MapType.Street;
            ClearAllMapTile();
        }
        SetZoomLevel(16);
        SetMapCenter(new Vector2D(116.404, 39.915));
        DoRender();
    }

    public void Show()
    {
        mMapCamera.enabled = true;
        mMapCamera.cullingMask = LayerMask.GetMask(UILayerName, TileMapLayerName);
    }

    public void Hide()
    {
        mMapCamera.cullingMask = LayerMask.GetMask(UILayerName);
        mMapCamera.enabled = false;
    }

    public void SetMapType(MapType type)
    {
        if (type == mMapType) return;
        mMapType = type;
        ClearAllMapTile();
    }

    public void SetZoomLevel(int zoom) => SetZoom(Math.Clamp(zoom, MIN_ZOOM_LEVEL, MAX_ZOOM_LEVEL));

    public void SetZoomLevel(float zoom)
    {
        if (!float.IsFinite(zoom)) return;
        SetZoomLevel((int)Math.Clamp(zoom, MIN_ZOOM_LEVEL, MAX_ZOOM_LEVEL));
    }

    public void ZoomMap(float delta)
    {
        if (!float.IsFinite(delta)) return;
        SetZoom(Math.Clamp(mMapZoomLevel + delta, MIN_ZOOM_LEVEL, MAX_ZOOM_LEVEL));
    }

    private void SetZoom(float zoom)
    {
        mMapZoomLevel = zoom;
        ApplyLens();
    }

    /// <summary>Stores the centre; the next <see cref="DoRender"/> shows it.</summary>
    public void SetMapCenter(Vector2D lngLat)
    {
        ArgumentNullException.ThrowIfNull(lngLat);
        if (!double.IsFinite(lngLat.x) || !double.IsFinite(lngLat.y)) return;
        mCenterLngLat = new Vector2D(lngLat.x, lngLat.y);
        mCenterPos = MapFunction.LngLat2PositionD(mCenterLngLat);
    }

    public void SetLngLatRange(float[] range)
    {
        ArgumentNullException.ThrowIfNull(range);
        if (range.Length < 4 || !(range[0] < range[2]) || !(range[1] < range[3]))
        {
            Logger.LogWarning("Map area refused: its minimum must lie below its maximum");
            return;
        }
        mLngLatRange = [range[0], range[1], range[2], range[3]];
        var first = LngLat2WorldPos(new Vector2D(range[0], range[1]));
        var second = LngLat2WorldPos(new Vector2D(range[2], range[3]));
        mWorldPosRange = [first.X, first.Z, second.X, second.Z];
    }

    /// <summary>Cap of the tile disk cache in MiB; zero or less is refused.</summary>
    public void SetCacheSize(long mb)
    {
        if (mb <= 0)
        {
            Logger.LogWarning("Tile cache size refused: " + mb.ToString(CultureInfo.InvariantCulture) + " MB");
            return;
        }
        mMaxChacheSize = mb * 1024L * 1024L;
    }

    public double GetMapScale() => Math.Pow(2, 10 - mMapZoomLevel);

    public float GetTileScale() => MapFunction.GetTileScale(IntZoom);

    // ---- conversions ----

    /// <summary>Scene point of a position (relative to the origin, through the tile parent).</summary>
    public Vector3 Position2WorldPos(Vector2D position) =>
        mTileParent.TransformPoint(new Vector3((float)(position.x - mOrigin.x), (float)(position.y - mOrigin.y), 0f));

    /// <summary>Position (double) of a scene point.</summary>
    public Vector2D WorldPos2Position(Vector3 pos)
    {
        var local = mTileParent.InverseTransformPoint(pos);
        return new Vector2D(mOrigin.x + local.X, mOrigin.y + local.Y);
    }

    public Vector3 LngLat2WorldPos(Vector2D lngLat) => Position2WorldPos(MapFunction.LngLat2PositionD(lngLat));

    public Vector2D WorldPos2LngLat(Vector3 pos) => MapFunction.Position2LngLat(WorldPos2Position(pos));

    public TileData WorldPos2TileData(Vector3 pos, int zoom = -1) =>
        Position2TileData(WorldPos2Position(pos), zoom < 0 ? IntZoom : zoom);

    /// <summary>Scene position of a tile's south-west corner moved by its pixel.</summary>
    public Vector3 TileData2WorldPos(TileData tileData)
    {
        var units = Math.Pow(2, 18 - tileData.zoom) / 256.0;
        var p = tileData.GlobalPixel;
        return Position2WorldPos(new Vector2D(p.x * units, p.y * units));
    }

    /// <summary>The tile address of a position at a zoom (global pixels floored, as <see cref="MapFunction.LngLat2Tile(Vector2D,int)"/>).</summary>
    public static TileData Position2TileData(Vector2D position, int zoom)
    {
        var s = Math.Pow(2, zoom - 18) * 256.0;
        var px = Math.Floor(position.x * s);
        var py = Math.Floor(position.y * s);
        var tx = Math.Floor(px / 256.0);
        var ty = Math.Floor(py / 256.0);
        return new TileData(zoom, (int)Math.Clamp(tx, int.MinValue, int.MaxValue), (int)Math.Clamp(ty, int.MinValue, int.MaxValue),
            (float)(px - tx * 256.0), (float)(py - ty * 256.0));
    }

    /// <summary>Scene point on the tile plane under a screen point.</summary>
    public Vector3 ScreenToWorldPoint(float x, float y) =>
        mMapCamera.ScreenToWorldPoint(new Vector3(x, y, (float)MapFunction.GetCameraHeight(mMapZoomLevel)));

    public Vector3 WorldToScreenPoint(Vector3 pos) => mMapCamera.WorldToScreenPoint(pos);

    public Vector2D ScreenPos2LngLat(float x, float y) => WorldPos2LngLat(ScreenToWorldPoint(x, y));

    public Vector2 LngLat2ScreenPos(Vector2D lngLat)
    {
        var s = WorldToScreenPoint(LngLat2WorldPos(lngLat));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Field of view, clip planes and camera height for the zoom and the window's height.</summary>
    private void ApplyLens()
    {
        if (mMapCamera is null) return;
        var h = MapFunction.GetCameraHeight(mMapZoomLevel);
        var pixelHeight = Math.Max(1, Screen.height);
        // One screen pixel of drag is 0.31 × the map scale on the ground: the ground stays under the pointer.
        mMapCamera.fieldOfView = (float)(2 * Math.Atan(0.31 * pixelHeight / 600.0) * 180 / Math.PI);
        mMapCamera.nearClipPlane = (float)(h / 10);
        mMapCamera.farClipPlane = (float)(h * 10);
        var c = Position2WorldPos(mCenterPos);
        mMapCamera.transform.position = new Vector3(c.X, c.Y + (float)h, c.Z);
    }
}
