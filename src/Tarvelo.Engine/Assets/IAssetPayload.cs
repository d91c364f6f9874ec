namespace Tarvelo.Engine.Assets;

/// <summary>
/// An asset whose bulk data (pixels, samples, vertices, file bytes) is stored as one binary block beside its
/// serialized fields, so bundles stay compact and loading does not go through JSON for megabytes of numbers.
/// </summary>
internal interface IAssetPayload
{
    byte[] SavePayload();

    void LoadPayload(byte[] data);
}
