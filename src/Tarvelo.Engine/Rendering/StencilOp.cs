namespace Tarvelo.Engine.Rendering;

/// <summary>What a passing fragment does to the stencil value, numbered as materials store it.</summary>
public enum StencilOp
{
    Keep = 0,
    Zero = 1,
    Replace = 2,
    IncrementSaturate = 3,
    DecrementSaturate = 4,
    Invert = 5,
    IncrementWrap = 6,
    DecrementWrap = 7,
}
