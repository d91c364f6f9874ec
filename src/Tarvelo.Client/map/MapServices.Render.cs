using System.Numerics;
using Tarvelo.Client.App;
using Tarvelo.Engine.Core;

namespace Kelvane.LBSMap;

public sealed partial class MapServices
{
    /// <summary>Places the camera, shows the tiles covering the screen (nearest first), drops far ones, and
    /// sends <see cref="EventEnum.MapPosUpdateEvent"/> once.</summary>
    public void DoRender()
    {
        var c = mCenterPos;
        if (Math.Abs(c.x - mOrigin.x) > RebaseDistance || Math.Abs(c.y - mOrigin.y) > RebaseDistance) Rebase(c);
        ApplyLens();
        var list = CoveringTiles();
        if (list.Count > 0)
        {
            var centre = Position2TileData(c, IntZoom);
            list.Sort((p, q) =>
            {
                var d = p.Distance(centre) - q.Distance(centre);
                return Math.Abs(d) <= 1e-8 ? 0 : Math.Sign(d);
            });
            foreach (var address in list)
            {
                var tile = GetMapTile(address);
                tile.transform.position = TileData2WorldPos(address);
            }
            ClearMapTile(centre, list[^1].Distance(centre));
            Layer();
        }
        EventManager.Instance.SendListening(EventEnum.MapPosUpdateEvent);
    }

    /// <summary>Every tile of the integer zoom under the screen and a tenth more on each side; none for a
    /// screen of no size or corners that are not finite; at most <see cref="MaxTilesPerRender"/>.</summary>
    private List<TileData> CoveringTiles()
    {
        var list = new List<TileData>();
        float w = Screen.width, h = Screen.height;
        if (w <= 0 || h <= 0) return list;
        var a = ScreenToWorldPoint(-0.1f * w, -0.1f * h);
        var b = ScreenToWorldPoint(1.1f * w, 1.1f * h);
        if (!IsFinite(a) || !IsFinite(b)) return list;
        var ta = WorldPos2TileData(a);
        var tb = WorldPos2TileData(b);
        var (x0, x1) = (Math.Min(ta.tile.x, tb.tile.x), Math.Max(ta.tile.x, tb.tile.x));
        var (y0, y1) = (Math.Min(ta.tile.y, tb.tile.y), Math.Max(ta.tile.y, tb.tile.y));
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > MaxTilesPerRender) return list;
        for (var x = x0; x <= x1; x++)
        for (var y = y0; y <= y1; y++)
            list.Add(new TileData(IntZoom, x, y, 0, 0));
        return list;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Moves the origin to a position: every shown tile and the camera keep their place on the ground.</summary>
    private void Rebase(Vector2D to)
    {
        var shift = Position2WorldPos(to) - Position2WorldPos(mOrigin);
        mOrigin = new Vector2D(to.x, to.y);
        foreach (var tile in mMapTileDict.Values) tile.transform.position -= shift;
        mMapCamera.transform.position -= shift;
        SetLngLatRange(mLngLatRange);
    }

    /// <summary>The current level draws above the neighbouring ones kept during a zoom.</summary>
    private void Layer()
    {
        var lift = (float)(MapFunction.GetCameraHeight(mMapZoomLevel) * 0.002);
        foreach (var tile in mMapTileDict.Values)
        {
            var p = tile.transform.localPosition;
            tile.transform.localPosition = new Vector3(p.X, p.Y, tile.Data?.zoom == IntZoom ? -lift : 0f);
        }
    }

    public MapTile GetMapTile(TileData tileData)
    {
        if (mMapTileDict.TryGetValue(tileData.Key, out var shown)) return shown;
        var go = mTilePool.childCount > 1
            ? mTilePool.GetChild(1).gameObject
            : Object.Instantiate(mTilePool.GetChild(0).gameObject);
        go.transform.SetParent(mTileParent, false);
        var tile = go.GetComponent<MapTile>()!;
        mMapTileDict[tileData.Key] = tile;
        tile.Init(tileData, mMapType);
        return tile;
    }

    /// <summary>
    /// Drops tiles more than one level from the current zoom, and tiles further than twice
    /// <paramref name="maxDistance"/> from <paramref name="center"/>, each measured in pixels of the current zoom.
    /// </summary>
    public void ClearMapTile(TileData center, double maxDistance)
    {
        var zoom = IntZoom;
        var c = center.GlobalPixel * Math.Pow(2, zoom - center.zoom);
        foreach (var tile in mMapTileDict.Values.ToArray())
        {
            var data = tile.Data;
            if (data is null || Math.Abs(data.zoom - zoom) > 1)
            {
                RemoveTile(tile);
                continue;
            }
            var p = data.GlobalPixel * Math.Pow(2, zoom - data.zoom);
            if (p.Distance(c) > 2 * maxDistance) RemoveTile(tile);
        }
    }

    public void RemoveTile(MapTile tile)
    {
        ArgumentNullException.ThrowIfNull(tile);
        tile.gameObject.SetActive(false);
        tile.transform.SetParent(mTilePool, false);
        if (tile.Data is { } data && mMapTileDict.TryGetValue(data.Key, out var listed) && listed == tile) mMapTileDict.Remove(data.Key);
    }

    public void ClearAllMapTile()
    {
        foreach (var tile in mMapTileDict.Values.ToArray()) RemoveTile(tile);
        mMapTileDict.Clear();
    }

    /// <summary>Pans by a screen drag of (x, y) pixels, keeping the screen inside the allowed area.</summary>
    public void MoveMap(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) return;
        var s = (float)GetMapScale();
        var v = transform.TransformVector(new Vector3(x * s, 0, y * s));
        var cam = mMapCamera.transform;
        cam.position += -0.31f * v;
        float w = Screen.width, h = Screen.height;
        var p = ScreenToWorldPoint(0, 0);
        var q = ScreenToWorldPoint(w, h);
        var shift = Vector3.Zero;
        if (p.X < mWorldPosRange[0]) shift.X = mWorldPosRange[0] - p.X;
        else if (q.X > mWorldPosRange[2]) shift.X = mWorldPosRange[2] - q.X;
        if (p.Z < mWorldPosRange[1]) shift.Z = mWorldPosRange[1] - p.Z;
        else if (q.Z > mWorldPosRange[3]) shift.Z = mWorldPosRange[3] - q.Z;
        cam.position += shift;
        var centre = WorldPos2Position(new Vector3(cam.position.X, 0, cam.position.Z));
        mCenterPos = centre;
        mCenterLngLat = MapFunction.Position2LngLat(centre);
    }
}
