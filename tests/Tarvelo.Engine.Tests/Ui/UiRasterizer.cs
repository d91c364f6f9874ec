using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Engine.Tests.Ui;

/// <summary>
/// Draws a UI quad list on the CPU, the way the window should: pixel centres inside each (axis-aligned) quad and
/// its clip, bilinear texture samples times the quad colour, blended over what is there. The reference image
/// the window's frames are compared with.
/// </summary>
internal static class UiRasterizer
{
    /// <summary>RGB bytes per pixel, row 0 at the bottom.</summary>
    public static Color[] Render(UiDrawList list, int width, int height, Color background)
    {
        var pixels = Enumerable.Repeat(background, width * height).ToArray();
        foreach (var q in list.quads.ToArray())
        {
            var x0 = MathF.Min(q.p0.X, q.p2.X);
            var x1 = MathF.Max(q.p0.X, q.p2.X);
            var y0 = MathF.Min(q.p0.Y, q.p2.Y);
            var y1 = MathF.Max(q.p0.Y, q.p2.Y);
            if (x1 <= x0 || y1 <= y0) continue;
            var cx0 = q.clipped ? MathF.Max(x0, q.clip.xMin) : x0;
            var cx1 = q.clipped ? MathF.Min(x1, q.clip.xMax) : x1;
            var cy0 = q.clipped ? MathF.Max(y0, q.clip.yMin) : y0;
            var cy1 = q.clipped ? MathF.Min(y1, q.clip.yMax) : y1;
            Color tint = q.color;
            var tex = q.texture as Texture2D;
            for (var py = Math.Max(0, (int)MathF.Floor(cy0)); py < Math.Min(height, (int)MathF.Ceiling(cy1)); py++)
            {
                var fy = py + 0.5f;
                if (fy < cy0 || fy >= cy1) continue;
                var v = q.uv0.Y + (q.uv2.Y - q.uv0.Y) * ((fy - q.p0.Y) / (q.p2.Y - q.p0.Y));
                for (var px = Math.Max(0, (int)MathF.Floor(cx0)); px < Math.Min(width, (int)MathF.Ceiling(cx1)); px++)
                {
                    var fx = px + 0.5f;
                    if (fx < cx0 || fx >= cx1) continue;
                    var u = q.uv0.X + (q.uv2.X - q.uv0.X) * ((fx - q.p0.X) / (q.p2.X - q.p0.X));
                    var s = tex is null ? tint : tex.GetPixelBilinear(u, v) * tint;
                    ref var d = ref pixels[py * width + px];
                    d = new Color(s.r * s.a + d.r * (1 - s.a), s.g * s.a + d.g * (1 - s.a), s.b * s.a + d.b * (1 - s.a), 1f);
                }
            }
        }
        return pixels;
    }
}
