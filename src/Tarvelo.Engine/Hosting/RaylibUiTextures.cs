using System.Runtime.InteropServices;
using Raylib_cs;
using EngineTexture2D = Tarvelo.Engine.Assets.Texture2D;

namespace Tarvelo.Engine.Hosting;

/// <summary>
/// GPU copies of the textures the UI draws, uploaded on first use and again whenever a texture's version moves
/// (a glyph atlas that grew, a downloaded image applied). Rows go up bottom-first, as the engine keeps them, so
/// the engine's texture coordinates (v up) are used unchanged.
/// </summary>
internal sealed class RaylibUiTextures : IDisposable
{
    private readonly Dictionary<EngineTexture2D, (Texture2D gpu, int version)> mUploaded = new(ReferenceEqualityComparer.Instance);

    public uint Get(EngineTexture2D texture)
    {
        if (texture.isDestroyed)
        {
            Forget(texture);
            return Rlgl.GetTextureIdDefault();
        }
        if (mUploaded.TryGetValue(texture, out var known) && known.version == texture.version) return known.gpu.Id;
        var data = texture.GetRawTextureData();
        var handle = GCHandle.Alloc(data, GCHandleType.Pinned);
        try
        {
            Texture2D gpu;
            if (mUploaded.TryGetValue(texture, out known) && known.gpu.Width == texture.width && known.gpu.Height == texture.height)
            {
                gpu = known.gpu;
                unsafe
                {
                    Raylib.UpdateTexture(gpu, (void*)handle.AddrOfPinnedObject());
                }
            }
            else
            {
                if (mUploaded.ContainsKey(texture)) Raylib.UnloadTexture(known.gpu);
                var image = new Image
                {
                    Width = texture.width,
                    Height = texture.height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                unsafe
                {
                    image.Data = (void*)handle.AddrOfPinnedObject();
                }
                gpu = Raylib.LoadTextureFromImage(image);
            }
            Raylib.SetTextureFilter(gpu, texture.filterMode == Assets.FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(gpu, texture.wrapMode == Assets.TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            mUploaded[texture] = (gpu, texture.version);
            return gpu.Id;
        }
        finally
        {
            handle.Free();
        }
    }

    /// <summary>Drops GPU copies of textures that were destroyed since the last frame.</summary>
    public void Sweep()
    {
        foreach (var t in mUploaded.Keys.Where(t => t.isDestroyed).ToArray()) Forget(t);
    }

    private void Forget(EngineTexture2D texture)
    {
        if (!mUploaded.Remove(texture, out var known)) return;
        Raylib.UnloadTexture(known.gpu);
    }

    public void Dispose()
    {
        foreach (var (gpu, _) in mUploaded.Values) Raylib.UnloadTexture(gpu);
        mUploaded.Clear();
    }
}
