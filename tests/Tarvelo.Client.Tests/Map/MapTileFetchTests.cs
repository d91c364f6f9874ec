/*
 * Follows a tile image from MapTile.Init through the memory cache, the disk cache and the request
 * to the tile host. The constructor points MapHttpTools at the test server, and tests that need
 * other limits or no host configure it again before Init. Faults must also be set before Init, so
 * that they are waiting when the request leaves. A test then steps the host with WaitShown when it
 * expects an image, or with WaitIdle when the tile is meant to fail and no image would ever come.
 * Requests are told apart by the address part of their URL.
 */
using Kelvane.LBSMap;
using Tarvelo.Client.Tests.Net;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Rendering;

namespace Tarvelo.Client.Tests.Map;

/// <summary>Tiles fetched from the real local tile host, with its fault control, into a disk cache of the test.</summary>
public sealed class MapTileFetchTests : ServerTest
{
    /// <summary>
    /// The first four bytes of the PNG signature. Cached file names have no extension, so the
    /// content has to show the format.
    /// </summary>
    private static readonly byte[] sPng = [0x89, (byte)'P', (byte)'N', (byte)'G'];

    public MapTileFetchTests() => Configure();

    /// <summary>
    /// Both map types use one server, since their URL forms differ. The default of 512 entries is
    /// far above what a test loads, so nothing is evicted unless a test lowers it.
    /// </summary>
    private void Configure(int timeoutSeconds = 10, int memoryEntries = 512) =>
        MapHttpTools.Configure(new MapServiceSettings
        {
            streetTileUrl = Server.BaseUrl,
            satelliteTileUrl = Server.BaseUrl,
            tileTimeoutSeconds = timeoutSeconds,
            tileMemoryEntries = memoryEntries,
        });

    private static MapTile NewTile()
    {
        var go = new GameObject("tile");
        go.AddComponent<SpriteRenderer>();
        return go.AddComponent<MapTile>();
    }

    /// <summary>
    /// Makes a new object on each call, so passing the same numbers twice shows that tiles are
    /// matched by value and not by reference.
    /// </summary>
    private static TileData Address(int x, int y = 4712, int z = 16) => new(z, x, y, 0, 0);

    /// <summary>
    /// The same path is the key of mMapTileCacheDict. It depends on the data folder, so a test that
    /// changes persistentDataPath must do so before calling this.
    /// </summary>
    private static string FilePath(TileData t, MapType type) => Path.Combine(MapHttpTools.MapTileCachePath, MapTile.FileName(t, type));

    private int Requests(string part) => Answered().Count(p => p.Contains(part, StringComparison.Ordinal));

    /// <summary>
    /// The closing separator ends the level number, so z=16 cannot match a longer number. Satellite
    /// addresses use semicolons, so neither pattern matches the other type's request.
    /// </summary>
    private static string StreetPart(TileData t) => $"x={t.tile.x}&y={t.tile.y}&z={t.zoom}&";

    private static string SatellitePart(TileData t) => $"x={t.tile.x};y={t.tile.y};z={t.zoom};";

    private void WaitShown(params MapTile[] tiles) =>
        Host.StepUntilRealtime(() => tiles.All(t => t.mSpriteRender!.sprite is not null), TimeSpan.FromSeconds(20), "the tile images");

    /// <summary>
    /// Returns at once when no transfer is open, so it is only useful after an Init that starts
    /// one.
    /// </summary>
    private void WaitIdle() => Host.StepUntilRealtime(() => MapHttpTools.TransferCount == 0, TimeSpan.FromSeconds(30), "the transfers to end");

    [Fact]
    public async Task A_tile_shown_twice_is_requested_once_and_saved_as_png_per_type()
    {
        var a = NewTile();
        var b = NewTile();
        var address = Address(12654);
        a.Init(address, MapType.Street);
        b.Init(Address(12654), MapType.Street);
        var sat = NewTile();
        sat.Init(Address(12654), MapType.Satellite);
        WaitShown(a, b, sat);
        Assert.Same(a.mSpriteRender!.sprite, b.mSpriteRender!.sprite);
        Assert.Equal(1, Requests(StreetPart(address)));
        Assert.Equal(1, Requests(SatellitePart(address)));

        // From memory, in the same call.
        var c = NewTile();
        c.Init(Address(12654), MapType.Street);
        // Checked without stepping the host, which proves that the image did not come through a
        // transfer.
        Assert.Same(a.mSpriteRender.sprite, c.mSpriteRender!.sprite);
        Assert.Equal(1, Requests(StreetPart(address)));

        // The byte comparison that follows fetches the tile from the host once more, so the
        // request counts are taken before it.
        Assert.Equal("16x12654x4712_0", Path.GetFileName(FilePath(address, MapType.Street)));
        // A PNG tile is kept as the host sent it; the satellite host sends JPEG, and the cache keeps PNG.
        Assert.Equal(await Control.GetByteArrayAsync(MapFunction.GetTileURL(address, MapType.Street)), File.ReadAllBytes(FilePath(address, MapType.Street)));
        Assert.Equal(sPng, File.ReadAllBytes(FilePath(address, MapType.Satellite))[..4]);
        Assert.Equal("16x12654x4712", a.kk);
        // 0.015625 is 1 / 64, or 2^-6, for level 16.
        Assert.Equal(0.015625f, a.transform.localScale.X);
    }

    [Fact]
    public void The_same_address_again_starts_nothing()
    {
        var tile = NewTile();
        tile.Init(Address(12660), MapType.Street);
        WaitShown(tile);
        var sprite = tile.mSpriteRender!.sprite;
        tile.Init(Address(12660), MapType.Street);
        Assert.Equal(0, MapHttpTools.TransferCount);
        Assert.Same(sprite, tile.mSpriteRender.sprite);
        // Another type is another image.
        tile.Init(Address(12660), MapType.Satellite);
        // The old image must go at once, or the tile would show a street picture as satellite
        // until the new one arrives.
        Assert.Null(tile.mSpriteRender.sprite);
        WaitShown(tile);
        Assert.NotSame(sprite, tile.mSpriteRender.sprite);
    }

    [Fact]
    public void One_failure_is_retried_at_once_and_two_fail_the_tile_until_its_next_init()
    {
        var once = Address(12670);
        // The part contains = and &, which would split the fault's own query if they were not
        // escaped.
        Fault("fail?status=503&path=" + Uri.EscapeDataString(StreetPart(once)));
        var tile = NewTile();
        tile.Init(once, MapType.Street);
        WaitShown(tile);
        Assert.Equal(2, Requests(StreetPart(once)));

        var twice = Address(12671);
        // Two failures use up the first try and its one retry.
        Fault("fail?status=500&count=2&path=" + Uri.EscapeDataString(StreetPart(twice)));
        var failing = NewTile();
        failing.Init(twice, MapType.Street);
        WaitIdle();
        Assert.Null(failing.mSpriteRender!.sprite);
        Assert.Equal(2, Requests(StreetPart(twice)));
        Assert.Contains(MapHttpTools.FailedText, Lines(LogType.Error));
        Assert.False(File.Exists(FilePath(twice, MapType.Street)));
        // A failed tile leaves neither a file nor a memory entry, so a later Init cannot pick up a
        // bad result.
        Assert.False(MapHttpTools.mMapTileCacheDict.ContainsKey(FilePath(twice, MapType.Street)));

        // Out of view and back: tried again.
        failing.gameObject.SetActive(false);
        // Init with an unchanged address normally starts nothing; after a failure and a
        // deactivation it must. The total of 3 requests is the two failures plus this one.
        failing.Init(Address(12671), MapType.Street);
        WaitShown(failing);
        Assert.Equal(3, Requests(StreetPart(twice)));
    }

    [Fact]
    public void A_stalled_host_times_out_and_the_tile_stays_blank()
    {
        Configure(timeoutSeconds: 1);
        var address = Address(12680);
        // Both tries are held for 60 s, longer than WaitIdle's 30 s, so only the 1 s limit can end
        // them in time.
        Fault("stall?count=2&ms=60000&path=" + Uri.EscapeDataString(StreetPart(address)));
        var tile = NewTile();
        tile.Init(address, MapType.Street);
        WaitIdle();
        Assert.Null(tile.mSpriteRender!.sprite);
        Assert.Contains(MapHttpTools.FailedText, Lines(LogType.Error));
        Assert.Contains(Lines(LogType.Warning), l => l.Contains("Request timeout", StringComparison.Ordinal));
    }

    [Fact]
    public void A_cached_file_is_read_and_its_access_time_renewed_and_a_corrupt_one_is_fetched_again()
    {
        // A cache left by an earlier run, in a data folder whose name needs escaping in a file address.
        EngineContext.Current.Application.persistentDataPath = Path.Combine(TempRoot, "data #1 ?x");
        var good = Address(12690);
        var goodPath = FilePath(good, MapType.Street);
        Directory.CreateDirectory(Path.GetDirectoryName(goodPath)!);
        var texture = new Texture2D(256, 256);
        File.WriteAllBytes(goodPath, texture.EncodeToPNG());
        var old = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // An access time far in the past makes the renewal visible; the later check allows five
        // minutes.
        File.SetLastAccessTimeUtc(goodPath, old);
        var bad = Address(12691);
        var badPath = FilePath(bad, MapType.Street);
        File.WriteAllBytes(badPath, "not an image"u8.ToArray());

        var fromDisk = NewTile();
        fromDisk.Init(good, MapType.Street);
        var repaired = NewTile();
        repaired.Init(bad, MapType.Street);
        WaitShown(fromDisk, repaired);
        Assert.Equal(0, Requests(StreetPart(good)));
        Assert.True(File.GetLastAccessTimeUtc(goodPath) > DateTime.UtcNow.AddMinutes(-5));
        // The unreadable file costs one request, and the PNG from the host then replaces it on
        // disk.
        Assert.Equal(1, Requests(StreetPart(bad)));
        Assert.Equal(sPng, File.ReadAllBytes(badPath)[..4]);
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_written_still_shows_the_tile()
    {
        // A file where the cache folder should be: nothing can be saved.
        EngineContext.Current.Application.persistentDataPath = Path.Combine(TempRoot, "blocked");
        File.WriteAllText(MapHttpTools.MapTileCachePath, "in the way");
        var tile = NewTile();
        tile.Init(Address(12695), MapType.Street);
        WaitShown(tile);
        Assert.Contains(Lines(LogType.Warning), l => l.StartsWith("Tile not saved", StringComparison.Ordinal));
        // A failed save is only a warning: the image is kept in memory under the path its file
        // would have had.
        Assert.True(MapHttpTools.mMapTileCacheDict.ContainsKey(FilePath(Address(12695), MapType.Street)));
    }

    [Fact]
    public void The_memory_cache_keeps_its_cap_but_never_drops_a_shown_image()
    {
        Configure(memoryEntries: 2);
        var tiles = Enumerable.Range(0, 4).Select(_ => NewTile()).ToArray();
        for (var i = 0; i < tiles.Length; i++) tiles[i].Init(Address(12700 + i), MapType.Street);
        WaitShown(tiles);
        // The cap is 2, but all four images are on screen, so the cache goes over it instead of
        // dropping one.
        Assert.Equal(4, MapHttpTools.mMapTileCacheDict.Count);
        // Taken while the tile is still active, so the destroyed image can be examined afterwards.
        var firstSprite = tiles[0].mSpriteRender!.sprite!;
        foreach (var t in tiles[..3]) t.gameObject.SetActive(false);
        Host.Step();
        // Once three tiles are hidden, two of their images are dropped to get from 4 back to 2.
        // The entry for 12703 has to be one of those left because its tile is still shown.
        Assert.Equal(2, MapHttpTools.mMapTileCacheDict.Count);
        Assert.True(MapHttpTools.mMapTileCacheDict.ContainsKey(FilePath(Address(12703), MapType.Street)));
        Assert.True(firstSprite.isDestroyed);
        // The texture must go with the sprite, or eviction would free little memory.
        Assert.True(firstSprite.texture is null || firstSprite.texture.isDestroyed);
    }

    [Fact]
    public void A_tile_that_leaves_during_its_download_leaves_no_transfer()
    {
        var address = Address(12710);
        Fault("stall?count=1&ms=60000&path=" + Uri.EscapeDataString(StreetPart(address)));
        var tile = NewTile();
        tile.Init(address, MapType.Street);
        // Waiting until the server holds the request makes sure the tile leaves during the
        // download and not before it.
        Host.StepUntilRealtime(() => Server.Faults!.Snapshot().inFlight > 0, TimeSpan.FromSeconds(10), "the request to arrive");
        Assert.Equal(1, MapHttpTools.TransferCount);
        tile.gameObject.SetActive(false);
        // Deactivation ends the transfer in the same call, without a host step.
        Assert.Equal(0, MapHttpTools.TransferCount);
        // The stall lasts 60 s and this wait 10 s, so the request can only end because the client
        // dropped it. Leaving is not a failure and must not log the failure text.
        Host.StepUntilRealtime(() => Server.Faults!.Snapshot().inFlight == 0, TimeSpan.FromSeconds(10), "the server to see the request go");
        Assert.DoesNotContain(MapHttpTools.FailedText, Lines(LogType.Error));

        // Re-initialised to another address mid-download: the first transfer goes too, the second completes.
        var next = Address(12711);
        Fault("stall?count=1&ms=60000&path=" + Uri.EscapeDataString(StreetPart(next)));
        tile.Init(next, MapType.Street);
        Host.StepUntilRealtime(() => Server.Faults!.Snapshot().inFlight > 0, TimeSpan.FromSeconds(10), "the request to arrive");
        tile.Init(Address(12712), MapType.Street);
        WaitShown(tile);
        WaitIdle();
        Assert.Equal("16x12712x4712", tile.Key);
    }

    [Fact]
    public void Tiles_waiting_for_one_file_all_get_it_when_the_first_leaves()
    {
        var address = Address(12720);
        // Half a second keeps the request open while the second tile joins and the first leaves.
        Fault("delay?count=1&ms=500&path=" + Uri.EscapeDataString(StreetPart(address)));
        var first = NewTile();
        var second = NewTile();
        first.Init(address, MapType.Street);
        second.Init(Address(12720), MapType.Street);
        first.gameObject.SetActive(false);
        // The transfer belongs to all tiles waiting for the file, so it goes on while one remains;
        // the single request at the end shows that it was not restarted.
        Assert.Equal(1, MapHttpTools.TransferCount);
        WaitShown(second);
        Assert.Equal(1, Requests(StreetPart(address)));
    }

    [Fact]
    public void Without_a_tile_host_nothing_is_requested()
    {
        MapHttpTools.Configure(new MapServiceSettings());
        var tile = NewTile();
        tile.Init(Address(12730), MapType.Street);
        // Gives a wrongly started request a few steps to appear before the checks.
        Host.Step(5);
        Assert.Null(tile.mSpriteRender!.sprite);
        Assert.Equal(0, MapHttpTools.TransferCount);
        Assert.Empty(Answered());
        Assert.DoesNotContain(MapHttpTools.FailedText, Lines(LogType.Error));
    }

    [Fact]
    public void A_tile_without_an_address_says_so()
    {
        // Calls DownloadSprite without Init, so the tile has no data; it must log a plain message
        // and not throw.
        NewTile().DownloadSprite();
        Assert.Contains(MapTile.NoTileDataText, Lines(LogType.Log));
    }
}
