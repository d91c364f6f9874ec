namespace Tarvelo.Client.App;

/// <summary>
/// Identifiers of the app's events. The bus keys them as plain integers, so content may send values that are
/// not listed here.
/// </summary>
public enum EventEnum
{
    LocationInfoRefreshEvent = 0,
    MapPosUpdateEvent = 1,
    /// <summary>[0] a loading stage; for the two progress stages also [1] the progress (float, 0..1).</summary>
    LoadSceneFinishEvent = 2,
    CloudLocalizerSucceed = 3,
    /// <summary>[0] the status text, empty when the overlay is off.</summary>
    CloudStatusEvent = 4,
    SpatialMapAssetBeginLoadEvent = 5,
    /// <summary>[0] 1 on success, 0 on failure.</summary>
    SpatialMapAssetFinishLoadEvent = 6,
    TestAssetShaderEvent = 7,
    OpenARDrawLineEvent = 8,
    CloseARDrawLineEvent = 9,
    IamgeTargetFoundEvent = 10,
}
