using System.Globalization;
using System.Numerics;
using Tarvelo.Client.App;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Rendering;

namespace Kelvane.LBSMap;

/// <summary>A tile's display object: shows the image of one tile address and map type.</summary>
public sealed class MapTile : Behaviour
{
    public const string NoTileDataText = "TileData没有赋值";

    public SpriteRenderer? mSpriteRender;
    public TileData? mTileData;
    public MapType mMapType;

    /// <summary>Copy of the key, for inspection.</summary>
    public string kk = "";

    private TileWaiter? mWaiter;
    private string? mPinned;

    public string Key => mTileData?.Key ?? "";

    public TileData? Data => mTileData;

    /// <summary>Name of the cache file of an address and type: "{key}_{type}".</summary>
    public static string FileName(TileData tileData, MapType mapType) =>
        tileData.Key + "_" + ((int)mapType).ToString(CultureInfo.InvariantCulture);

    protected override void Awake() => mSpriteRender ??= GetComponent<SpriteRenderer>();

    /// <summary>Shows a tile; the same address and type with its image shown changes nothing.</summary>
    public void Init(TileData tileData, MapType mapType)
    {
        ArgumentNullException.ThrowIfNull(tileData);
        gameObject.SetActive(true);
        if (mapType == mMapType && mTileData is not null && mTileData.Key == tileData.Key && mSpriteRender?.sprite is not null) return;
        ClearImage();
        mTileData = tileData;
        mMapType = mapType;
        StopAllCoroutines();
        // A stopped routine is not disposed: withdraw from its transfer here.
        MapHttpTools.Cancel(mWaiter);
        mWaiter = null;
        var s = tileData.GetTileScale();
        transform.localScale = new Vector3(s, s, s);
        DownloadSprite();
        kk = tileData.Key;
    }

    public void DownloadSprite()
    {
        if (mTileData is null)
        {
            Logger.Log(NoTileDataText);
            return;
        }
        var waiter = new TileWaiter();
        mWaiter = waiter;
        var data = mTileData;
        var type = mMapType;
        var fileName = FileName(data, type);
        StartCoroutine(MapHttpTools.RequestSprite(MapFunction.GetTileURL(data, type), sprite => Show(waiter, fileName, sprite), fileName, 1, waiter));
    }

    private void Show(TileWaiter waiter, string fileName, Sprite sprite)
    {
        // Only the image of the address now shown is taken.
        if (waiter != mWaiter || isDestroyed) return;
        mWaiter = null;
        ClearImage();
        mPinned = Path.Combine(MapHttpTools.MapTileCachePath, fileName);
        MapHttpTools.mMapTileCacheDict.Pin(mPinned);
        if (mSpriteRender is not null) mSpriteRender.sprite = sprite;
    }

    private void ClearImage()
    {
        if (mSpriteRender is not null) mSpriteRender.sprite = null;
        if (mPinned is null) return;
        var pinned = mPinned;
        mPinned = null;
        MapHttpTools.mMapTileCacheDict.Unpin(pinned);
    }

    protected override void OnDisable()
    {
        // The engine stops the routines; the transfer and the pinned image are let go here. Shown again, the
        // tile takes its image from memory at once.
        MapHttpTools.Cancel(mWaiter);
        mWaiter = null;
        ClearImage();
    }

    protected override void OnDestroy() => OnDisable();
}
