using System.Numerics;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Assets;

// The saved property records of a material, kept as ordered lists so files and bundles are stable.

[Serializable]
public sealed class MaterialFloat
{
    public string name = "";
    public float value;
}

[Serializable]
public sealed class MaterialColor
{
    public string name = "";
    public Color value;
}

[Serializable]
public sealed class MaterialVector
{
    public string name = "";
    public Vector4 value;
}

[Serializable]
public sealed class MaterialTexture
{
    public string name = "";
    public Texture? texture;
    public Vector2 offset = Vector2.Zero;
    public Vector2 scale = Vector2.One;
}
