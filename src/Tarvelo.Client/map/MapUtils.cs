using System.Numerics;
using Tarvelo.Client.App;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;

namespace Kelvane.LBSMap;

/// <summary>Tile images: textures to sprites, and sprites' textures to PNG files.</summary>
public static class MapUtils
{
    /// <summary>A sprite over the whole texture, pivot at the bottom-left, one pixel a unit; clamped, bilinear.</summary>
    public static Sprite Texture2D2Sprite(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        texture.wrapMode = TextureWrapMode.Clamp;
        texture.filterMode = FilterMode.Bilinear;
        return Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), Vector2.Zero, 1f);
    }

    /// <summary>
    /// Writes the texture as PNG to <paramref name="outPath"/> through a temporary file beside it, so a reader
    /// never sees half a file. False (with a warning) when the disk refuses it.
    /// </summary>
    public static bool SaveTexture(string outPath, Texture2D texture) => SaveTexture(outPath, texture, null);

    /// <summary>
    /// As <see cref="SaveTexture(string, Texture2D)"/>, with the file the texture was decoded from: a PNG file is
    /// written as it came (encoding a tile takes the main thread tens of milliseconds; the image is the same),
    /// anything else is encoded as PNG.
    /// </summary>
    public static bool SaveTexture(string outPath, Texture2D texture, byte[]? decodedFrom)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var temp = outPath + TempSuffix;
        try
        {
            var bytes = decodedFrom is not null && IsPng(decodedFrom) ? decodedFrom : texture.EncodeToPNG();
            var dir = Path.GetDirectoryName(outPath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, outPath, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogWarning("Tile not saved: " + outPath + ": " + e.Message);
            try
            {
                File.Delete(temp);
            }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException)
            {
            }
            return false;
        }
    }

    private static bool IsPng(byte[] bytes) => bytes.AsSpan().StartsWith(PngSignature);

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Suffix of a tile file being written; one left over from a crash is removed first by the cache trim.</summary>
    public const string TempSuffix = ".tmp";
}
