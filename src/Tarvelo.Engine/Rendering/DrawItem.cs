using System.Numerics;
using Tarvelo.Engine.Assets;

namespace Tarvelo.Engine.Rendering;

/// <summary>One mesh draw a camera pass hands to the GPU: sub-mesh, material, model matrix (column-vector), overrides.</summary>
public readonly record struct DrawItem(
    Mesh mesh,
    int subMesh,
    Material material,
    Shader shader,
    Matrix4x4 model,
    MaterialPropertyBlock? properties,
    RenderState state,
    Renderer? renderer,
    float distance);
