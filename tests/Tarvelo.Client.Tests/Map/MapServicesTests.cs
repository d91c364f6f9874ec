/*
 * Moves and zooms the shared MapServices view and checks which tiles it holds, where they lie and
 * how screen, ground and longitude/latitude convert into each other. Most tests set the level and
 * centre, call DoRender and then read the result, because rendering is what fills mMapTileDict and
 * sends the event counted in mEvents. Tiles in use sit in mMapTileDict, and retired ones go back
 * to mTilePool beside the template. The expected numbers follow from a scale that halves the
 * ground per pixel with each level.
 */
using System.Numerics;
using Kelvane.LBSMap;
using Tarvelo.Client.App;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Physics;

namespace Tarvelo.Client.Tests.Map;

/// <summary>The map view on the headless host (540 × 1080), without tile hosts: tiles are placed but stay blank.</summary>
public sealed class MapServicesTests : ClientTest
{
    private readonly MapServices mMap;
    private int mEvents;

    public MapServicesTests()
    {
        mMap = MapServices.Instance;
        EventManager.Instance.AddListening(EventEnum.MapPosUpdateEvent, _ => mEvents++);
    }

    /// <summary>
    /// Gives each level among the held tiles once, in ascending order, so comparing the whole array
    /// also catches a level that should have gone.
    /// </summary>
    private int[] Zooms() => mMap.mMapTileDict.Values.Select(t => t.Data!.zoom).Distinct().Order().ToArray();

    [Theory]
    [InlineData(25, 19)]
    [InlineData(-3, 4)]
    [InlineData(12, 12)]
    public void Zoom_levels_are_clamped(int asked, int got)
    {
        mMap.SetZoomLevel(asked);
        Assert.Equal(got, mMap.MapZoomLevel);
    }

    /// <summary>
    /// The sum is clamped to 4 and 19: 4.2 - 0.5 = 3.7 gives 4, and 18.95 + 0.1 = 19.05 gives 19. A
    /// delta that is not finite leaves the level as it was.
    /// </summary>
    [Theory]
    [InlineData(4.2f, -0.5f, 4f)]
    [InlineData(18.95f, 0.1f, 19f)]
    [InlineData(10f, 0.25f, 10.25f)]
    [InlineData(10f, float.NaN, 10f)]
    [InlineData(10f, float.PositiveInfinity, 10f)]
    public void Zooming_keeps_the_fraction_within_the_levels(float from, float delta, float to)
    {
        // SetZoomLevel takes whole levels only, so 4.2 is reached by setting 4 and then zooming by
        // 0.2.
        mMap.SetZoomLevel((int)from);
        mMap.ZoomMap(from - (int)from);
        mMap.ZoomMap(delta);
        Assert.Equal(to, mMap.MapZoomLevel, 1e-5f);
    }

    [Fact]
    public void Init_names_the_tile_layer_hides_the_map_and_renders_once_around_the_default_centre()
    {
        mMap.Init();
        Assert.Equal(MapServices.TileMapLayer, LayerMask.NameToLayer("TileMap"));
        Assert.False(mMap.MapCamera.enabled);
        // Hiding works in two ways, a disabled camera and a mask without the tile layer; Show has
        // to undo both.
        Assert.Equal(LayerMask.GetMask("UI"), mMap.MapCamera.cullingMask);
        Assert.Equal(16, mMap.MapZoomLevel);
        Assert.Equal(116.404, mMap.centerLngLat.x, 1e-9);
        Assert.Equal(1, mEvents);
        Assert.NotEmpty(mMap.mMapTileDict);
        Assert.All(mMap.mMapTileDict.Values, t => Assert.Equal(MapServices.TileMapLayer, t.gameObject.layer));
        Assert.Contains(Lines(LogType.Error), l => l.Contains("streetTileUrl", StringComparison.Ordinal));
        mMap.Show();
        Assert.True(mMap.MapCamera.enabled);
        Assert.Equal(LayerMask.GetMask("UI", "TileMap"), mMap.MapCamera.cullingMask);
        Assert.InRange(mMap.MapCamera.depth, -99, -1);
    }

    [Fact]
    public void Each_render_sends_one_event_and_covers_the_screen_nearest_first()
    {
        mMap.SetZoomLevel(16);
        mMap.SetMapCenter(new Vector2D(116.404, 39.915));
        mMap.DoRender();
        mMap.DoRender();
        // Nothing moved between the two renders, yet each one sends its event.
        Assert.Equal(2, mEvents);
        // Every screen corner (and the centre) lies on a shown tile.
        foreach (var (x, y) in new[] { (0f, 0f), (540f, 0f), (0f, 1080f), (540f, 1080f), (270f, 540f) })
        {
            // Projects the screen point to the ground, finds the tile address there and looks it
            // up by key, so a gap at any probed point fails the test.
            var under = mMap.WorldPos2TileData(mMap.ScreenToWorldPoint(x, y));
            Assert.True(mMap.mMapTileDict.ContainsKey(under.Key), $"no tile under ({x}, {y})");
        }
        Assert.Equal(new[] { 16 }, Zooms());
        // The template stays in the pool.
        Assert.True(mMap.mTilePool.childCount >= 1);
        Assert.Equal("MapTile", mMap.mTilePool.GetChild(0).gameObject.name);
    }

    [Fact]
    public void Screen_up_is_north_and_the_camera_height_follows_the_zoom()
    {
        mMap.SetZoomLevel(16);
        mMap.SetMapCenter(new Vector2D(116.404, 39.915));
        mMap.DoRender();
        var centre = mMap.LngLat2ScreenPos(new Vector2D(116.404, 39.915));
        Assert.Equal(270, centre.X, 0.5f);
        Assert.Equal(540, centre.Y, 0.5f);
        var north = mMap.LngLat2ScreenPos(new Vector2D(116.404, 39.916));
        var east = mMap.LngLat2ScreenPos(new Vector2D(116.405, 39.915));
        Assert.True(north.Y > centre.Y + 10 && Math.Abs(north.X - centre.X) < 0.5f);
        Assert.True(east.X > centre.X + 10 && Math.Abs(east.Y - centre.Y) < 0.5f);
        // At level 16 the height is 300 / 2^6 = 4.6875. With the half-angle tangent 0.558 the view
        // covers 2 × 4.6875 × 0.558 = 5.23 units over 1080 px, which is 0.31 / 64 a pixel. Height
        // and field of view must change together to keep that scale.
        Assert.Equal(4.6875f, mMap.MapCamera.transform.position.Y - mMap.ScreenToWorldPoint(270, 540).Y, 1e-3f);
        // 2·atan(0.31 × 1080 / 600): about 58°.
        Assert.Equal(58.3f, mMap.MapCamera.fieldOfView, 0.1f);
    }

    [Fact]
    public void A_drag_keeps_the_ground_under_the_pointer()
    {
        mMap.SetZoomLevel(15);
        // Level 15.4 makes sure the drag uses the fractional scale and not that of the whole
        // level.
        mMap.ZoomMap(0.4f);
        mMap.SetMapCenter(new Vector2D(116.404, 39.915));
        mMap.DoRender();
        var grabbed = mMap.ScreenPos2LngLat(100, 300);
        mMap.MoveMap(40, -25);
        mMap.DoRender();
        var now = mMap.LngLat2ScreenPos(grabbed);
        // The grabbed ground must follow the pointer: 100 + 40 = 140 across and 300 - 25 = 275 up.
        Assert.Equal(140, now.X, 0.5f);
        Assert.Equal(275, now.Y, 0.5f);
    }

    [Fact]
    public void Small_drags_at_zoom_19_move_the_map_and_come_back()
    {
        mMap.SetZoomLevel(19);
        var start = new Vector2D(116.404, 39.915);
        mMap.SetMapCenter(start);
        mMap.DoRender();
        // Rendering after each 2 px step lets any rounding loss add up. After ten steps out and
        // ten back the centre must agree to 1e-7 degrees, about a centimetre.
        for (var i = 0; i < 10; i++)
        {
            mMap.MoveMap(2, 0);
            mMap.DoRender();
        }
        var moved = mMap.centerLngLat;
        // 20 px at 0.31 × 2^-9 units a pixel, 256 m a unit: about 3.1 m west.
        Assert.InRange(start.x - moved.x, 2.5e-5, 4.5e-5);
        for (var i = 0; i < 10; i++)
        {
            mMap.MoveMap(-2, 0);
            mMap.DoRender();
        }
        Assert.Equal(start.x, mMap.centerLngLat.x, 1e-7);
        Assert.Equal(start.y, mMap.centerLngLat.y, 1e-7);
    }

    [Fact]
    public void A_long_pan_moves_the_origin_and_keeps_tiles_on_their_ground()
    {
        mMap.SetZoomLevel(12);
        mMap.SetMapCenter(new Vector2D(116.404, 39.915));
        mMap.DoRender();
        var origin = mMap.Origin;
        // A negative x drag moves the centre east. Thirty drags of 300 px at 0.31 / 4 units a
        // pixel come to about 698 units, enough to make the view choose a new origin.
        for (var i = 0; i < 30; i++)
        {
            mMap.MoveMap(-300, 0);
            mMap.DoRender();
        }
        Assert.NotEqual(origin.x, mMap.Origin.x);
        var centre = mMap.ScreenPos2LngLat(270, 540);
        Assert.Equal(mMap.centerLngLat.x, centre.x, 1e-6);
        foreach (var tile in mMap.mMapTileDict.Values.Where(t => t.Data!.zoom == 12))
        {
            var placed = tile.transform.position;
            // World positions count from the origin, so tiles placed before it moved must have
            // been shifted too. The expected corner is worked out afresh from the current origin;
            // height is left out because it only orders the levels.
            var corner = mMap.TileData2WorldPos(tile.Data!);
            Assert.Equal(corner.X, placed.X, 1e-3f);
            Assert.Equal(corner.Z, placed.Z, 1e-3f);
        }
    }

    [Fact]
    public void Panning_stops_with_the_screen_edge_on_the_area_edge()
    {
        mMap.SetZoomLevel(14);
        mMap.SetMapCenter(new Vector2D(116.404, 39.915));
        // The order is west, south, east, north, and mWorldPosRange keeps the same order in world
        // units. The area is much larger than the screen at level 14, so opposite edges can be
        // reached one at a time.
        mMap.SetLngLatRange([116.3f, 39.8f, 116.5f, 40.0f]);
        mMap.DoRender();
        // Drag far to the right: the camera goes west until the screen's left edge meets the area's.
        mMap.MoveMap(100000, 0);
        mMap.DoRender();
        Assert.Equal(mMap.mWorldPosRange[0], mMap.ScreenToWorldPoint(0, 0).X, 1e-2f);
        // Dragging up moves the view south, so the bottom of the screen, y = 0, meets the southern
        // edge.
        mMap.MoveMap(0, 100000);
        mMap.DoRender();
        Assert.Equal(mMap.mWorldPosRange[1], mMap.ScreenToWorldPoint(0, 0).Z, 1e-2f);
        mMap.MoveMap(-200000, -200000);
        mMap.DoRender();
        Assert.Equal(mMap.mWorldPosRange[2], mMap.ScreenToWorldPoint(540, 1080).X, 1e-2f);
        Assert.Equal(mMap.mWorldPosRange[3], mMap.ScreenToWorldPoint(540, 1080).Z, 1e-2f);
        // A range with its minimum above its maximum is refused.
        mMap.SetLngLatRange([117f, 39.8f, 116f, 40f]);
        Assert.Equal(116.3f, mMap.mLngLatRange[0]);
    }

    [Fact]
    public void Neighbouring_levels_stay_while_near_and_further_levels_go()
    {
        mMap.SetMapCenter(new Vector2D(116.404, 39.915));
        mMap.SetZoomLevel(15);
        mMap.DoRender();
        // 15 + 1.7 = 16.7 shows level 16, and level 15 is one away and stays.
        mMap.ZoomMap(1.7f);
        mMap.DoRender();
        Assert.Equal(new[] { 15, 16 }, Zooms());
        // The current level draws above the kept one.
        var lifted = mMap.mMapTileDict.Values.First(t => t.Data!.zoom == 16).transform.position.Y;
        var kept = mMap.mMapTileDict.Values.First(t => t.Data!.zoom == 15).transform.position.Y;
        Assert.True(lifted > kept);

        // Clearing first keeps tiles of the previous step out of the next list of levels.
        mMap.ClearAllMapTile();
        mMap.SetZoomLevel(17);
        mMap.DoRender();
        // 17 - 0.3 = 16.7 also shows level 16, this time with the finer level 17 kept.
        mMap.ZoomMap(-0.3f);
        mMap.DoRender();
        Assert.Equal(new[] { 16, 17 }, Zooms());

        mMap.ClearAllMapTile();
        mMap.SetZoomLevel(14);
        mMap.DoRender();
        // 14 + 2.7 = 16.7 jumps two levels, so the tiles of level 14 are removed.
        mMap.ZoomMap(2.7f);
        mMap.DoRender();
        Assert.Equal(new[] { 16 }, Zooms());
    }

    [Fact]
    public void Far_tiles_of_the_current_level_are_removed_to_the_pool()
    {
        mMap.SetZoomLevel(16);
        mMap.SetMapCenter(new Vector2D(116.404, 39.915));
        mMap.DoRender();
        var before = mMap.mMapTileDict.Keys.ToHashSet();
        // 0.2 degrees east is about 17 km, while the screen is under 1 km wide at this level, so
        // the two views can share no tile.
        mMap.SetMapCenter(new Vector2D(116.604, 39.915));
        mMap.DoRender();
        Assert.Empty(before.Intersect(mMap.mMapTileDict.Keys));
        Assert.True(mMap.mTilePool.childCount > 1);
        // Starts at 1 because child 0 is the template; the others are returned tiles and must be
        // inactive.
        Assert.All(Enumerable.Range(1, mMap.mTilePool.childCount - 1), i => Assert.False(mMap.mTilePool.GetChild(i).gameObject.activeSelf));
    }

    [Fact]
    public void Another_map_type_drops_every_tile()
    {
        mMap.SetZoomLevel(16);
        mMap.DoRender();
        Assert.NotEmpty(mMap.mMapTileDict);
        mMap.SetMapType(MapType.Satellite);
        // The tiles must go within SetMapType itself, before any render, so that no street image
        // is left among satellite ones.
        Assert.Empty(mMap.mMapTileDict);
        mMap.DoRender();
        Assert.All(mMap.mMapTileDict.Values, t => Assert.Equal(MapType.Satellite, t.mMapType));
    }
}
