using Tarvelo.Client.App;

namespace Kelvane.LBSMap;

/// <summary>Runs the shared tile transfers, so a transfer outlives the tile that asked first.</summary>
public sealed class MapTileLoader : MonoSingleton<MapTileLoader>
{
    protected override void Awake() => DontDestroyOnLoad(gameObject);
}
