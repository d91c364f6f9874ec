namespace Tarvelo.Engine.Assets;

/// <summary>Pixel layouts callers may ask for; the engine keeps every texture as 8-bit RGBA on the CPU.</summary>
public enum TextureFormat
{
    Alpha8 = 1,
    RGB24 = 3,
    RGBA32 = 4,
    ARGB32 = 5,
}
