using QRCoder;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;

namespace Tarvelo.Client.Capture;

/// <summary>
/// Draws QR codes: <see cref="CreateQRCode"/> writes one into the shared 256 × 256 image <see cref="mQRCodeTex"/>,
/// made on first use. Modules are whole pixels, the code centred with no quiet zone of its own, the rest white.
/// </summary>
public static class QRCodeTool
{
    public const int Size = 256;

    private static readonly RunLocal<Holder> sRun = new(() => new Holder(), nameof(QRCodeTool));

    private static readonly Color32 sDark = new(0, 0, 0, 255);
    private static readonly Color32 sLight = new(255, 255, 255, 255);

    /// <summary>The image the last code was drawn into; white until then.</summary>
    public static Texture2D mQRCodeTex => sRun.Value.Texture;

    /// <summary>Draws the code of <paramref name="url"/> into <see cref="mQRCodeTex"/>; an empty text does nothing, a text too long for the image logs an error and leaves it as it was.</summary>
    public static void CreateQRCode(string? url)
    {
        if (string.IsNullOrEmpty(url)) return;
        Color32[] pixels;
        try
        {
            pixels = Encode(url, Size, Size);
        }
        catch (ArgumentException e)
        {
            Debug.LogError("QRCodeTool: " + e.Message);
            return;
        }
        var texture = mQRCodeTex;
        texture.SetPixels32(pixels);
        texture.Apply();
    }

    /// <summary>
    /// The pixels (bottom row first) of the QR code of <paramref name="text"/> at the encoder's default error
    /// correction, each module a square of whole pixels, centred on white.
    /// </summary>
    /// <exception cref="ArgumentException">The text does not fit in a QR code, or its code does not fit in the size.</exception>
    public static Color32[] Encode(string text, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "the image must have a size");
        QRCodeData data;
        try
        {
            using var generator = new QRCodeGenerator();
            data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.Default);
        }
        catch (QRCoder.Exceptions.DataTooLongException e)
        {
            throw new ArgumentException("the text is too long for a QR code (" + e.Message + ")", nameof(text), e);
        }
        using (data)
        {
            var matrix = data.ModuleMatrix;
            // The encoder's matrix carries a quiet zone of four modules on each side; the code here has none.
            const int quiet = 4;
            var n = matrix.Count - 2 * quiet;
            var scale = Math.Min(width, height) / n;
            if (scale < 1) throw new ArgumentException($"a code of {n} modules does not fit in {width} × {height} pixels", nameof(text));
            var left = (width - n * scale) / 2;
            var top = (height - n * scale) / 2;
            var pixels = new Color32[width * height];
            Array.Fill(pixels, sLight);
            for (var row = 0; row < n; row++)
            for (var col = 0; col < n; col++)
            {
                if (!matrix[row + quiet][col + quiet]) continue;
                for (var dy = 0; dy < scale; dy++)
                {
                    // Matrix rows run top down; the image's rows bottom up.
                    var y = height - 1 - (top + row * scale + dy);
                    var start = y * width + left + col * scale;
                    Array.Fill(pixels, sDark, start, scale);
                }
            }
            return pixels;
        }
    }

    private sealed class Holder
    {
        private Texture2D? mTexture;

        public Texture2D Texture
        {
            get
            {
                if (mTexture is not null) return mTexture;
                var texture = new Texture2D(Size, Size);
                var white = new Color32[Size * Size];
                Array.Fill(white, sLight);
                texture.SetPixels32(white);
                texture.Apply();
                return mTexture = texture;
            }
        }
    }
}
