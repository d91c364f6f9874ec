using System.Numerics;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Ui;

/// <summary>
/// One textured quad of a UI draw list. Corners are in the canvas's world frame (screen pixels from the
/// bottom-left for screen canvases), in the order bottom-left, top-left, top-right, bottom-right of the source
/// rectangle; texture coordinates have v up. A null texture means plain colour. Screen canvases are flat; for
/// world-space and camera-bound canvases <see cref="z0"/>.. give each corner's world z.
/// </summary>
public struct UiQuad
{
    public Vector2 p0, p1, p2, p3;
    public float z0, z1, z2, z3;
    public Vector2 uv0, uv1, uv2, uv3;
    public Color32 color;
    public Texture? texture;

    /// <summary>Screen rectangle outside which nothing of the quad shows, when <see cref="clipped"/>.</summary>
    public Rect clip;
    public bool clipped;
}
