namespace Tarvelo.Engine.Rendering;

/// <summary>How a material's colour combines with what is already drawn.</summary>
public enum BlendMode
{
    Opaque = 0,
    Alpha = 1,
    Additive = 2,
}
