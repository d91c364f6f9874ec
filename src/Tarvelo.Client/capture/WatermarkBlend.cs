using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;

namespace Tarvelo.Client.Capture;

/// <summary>Alpha blending of a picture into a photo with nearest-pixel scaling.</summary>
public static class WatermarkBlend
{
    /// <summary>
    /// Blends <paramref name="overlay"/> into <paramref name="texture"/> with its bottom-left at (x, y), scaled by
    /// the two factors. Source columns round halves to even and are clamped to the picture, so a scale above 1 never
    /// reads past its last column; target pixels outside the photo are skipped. The photo keeps its own alpha.
    /// Changes are not committed: the caller applies once after all stamps.
    /// </summary>
    public static void Overlay(Texture2D texture, Texture2D overlay, int x, int y, float xScale, float yScale)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(overlay);
        if (!float.IsFinite(xScale) || !float.IsFinite(yScale) || xScale <= 0f || yScale <= 0f) return;
        var target = texture.GetPixels32();
        var source = overlay.GetPixels32();
        int tw = texture.width, th = texture.height, ow = overlay.width, oh = overlay.height;
        for (var i = 0; i < oh * yScale; i++)
        {
            var ty = y + i;
            if (ty < 0 || ty >= th) continue;
            var sy = Math.Clamp((int)Math.Round(i / yScale, MidpointRounding.ToEven), 0, oh - 1);
            for (var j = 0; j < ow * xScale; j++)
            {
                var tx = x + j;
                if (tx < 0 || tx >= tw) continue;
                var sx = Math.Clamp((int)Math.Round(j / xScale, MidpointRounding.ToEven), 0, ow - 1);
                var s = source[sy * ow + sx];
                ref var t = ref target[ty * tw + tx];
                var a = s.a / 255f;
                t = new Color32(Mix(t.r, s.r, a), Mix(t.g, s.g, a), Mix(t.b, s.b, a), t.a);
            }
        }
        texture.SetPixels32(target);
    }

    private static byte Mix(byte target, byte source, float alpha) =>
        (byte)Math.Clamp(MathF.Round(target + (source - target) * alpha), 0f, 255f);
}
