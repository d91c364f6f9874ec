/*
 * BundleFile stores these numbers as one byte, so they must stay.
 */
namespace Tarvelo.Engine.Assets;

public enum BundleEntryKind : byte
{
    Asset = 0,
    Scene = 1,
}
