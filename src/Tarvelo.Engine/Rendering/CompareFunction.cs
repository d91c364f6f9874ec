namespace Tarvelo.Engine.Rendering;

/// <summary>Depth and stencil comparisons, numbered as materials store them ("_StencilComp" 3 is Equal).</summary>
public enum CompareFunction
{
    /// <summary>No test: the stencil buffer is neither read nor written.</summary>
    Disabled = 0,
    Never = 1,
    Less = 2,
    Equal = 3,
    LessEqual = 4,
    Greater = 5,
    NotEqual = 6,
    GreaterEqual = 7,
    Always = 8,
}
