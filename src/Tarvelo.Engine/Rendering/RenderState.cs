namespace Tarvelo.Engine.Rendering;

/// <summary>Fixed-function state of one draw: stencil, colour mask, depth and blending, resolved from a material.</summary>
public readonly record struct RenderState(
    int stencilRef,
    CompareFunction stencilComp,
    StencilOp stencilPass,
    int stencilReadMask,
    int stencilWriteMask,
    int colorMask,
    bool zWrite,
    CompareFunction zTest,
    CullMode cull,
    BlendMode blend)
{
    public static readonly RenderState Default = new(0, CompareFunction.Disabled, StencilOp.Keep, 255, 255, 15, true,
        CompareFunction.LessEqual, CullMode.Back, BlendMode.Opaque);

    public bool usesStencil => stencilComp != CompareFunction.Disabled;
}
