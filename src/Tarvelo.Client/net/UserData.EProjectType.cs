/*
 * Numbers the kinds as InitProjectInfo casts them, showAssetType minus one, so the values must
 * stay.
 */
namespace Tarvelo.Client.Net;

public sealed partial class UserData
{
    /// <summary>Experience kind.</summary>
    public enum EProjectType
    {
        SpatialMap = 0,
        ImageRecongnizer = 1,
        SpatialMap_ImageRecongnizer = 2,
        OfflineChargingSpatialMap = 3,
    }
}
