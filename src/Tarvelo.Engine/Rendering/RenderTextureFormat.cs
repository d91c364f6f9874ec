namespace Tarvelo.Engine.Rendering;

/// <summary>Colour formats of a render texture; every one is held as 8-bit RGBA on the GPU.</summary>
public enum RenderTextureFormat
{
    ARGB32 = 0,
    Depth = 1,
    Default = 7,
}
