using Raylib_cs;

namespace Tarvelo.Engine.Hosting;

/// <summary>Reads what the window shows and writes it as PNG files.</summary>
internal static class RaylibScreenshot
{
    /// <summary>
    /// Reads the back buffer of the frame being drawn. Call it before EndDrawing: after the swap the buffer's
    /// content is undefined. The caller unloads the image.
    /// </summary>
    public static Image Capture()
    {
        Rlgl.DrawRenderBatchActive(); // batched draws are not in the buffer until flushed
        return Raylib.LoadImageFromScreen();
    }

    /// <summary>Writes <paramref name="image"/> as a PNG; the file appears whole or not at all.</summary>
    public static void Save(Image image, string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);

        // Raylib picks the encoder by extension, so the temporary name keeps ".png".
        var temp = Path.Combine(dir, $".{Path.GetFileNameWithoutExtension(full)}.{Environment.ProcessId}.tmp.png");
        try
        {
            if (!Raylib.ExportImage(image, temp))
                throw new IOException($"could not write screenshot {full}");
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
