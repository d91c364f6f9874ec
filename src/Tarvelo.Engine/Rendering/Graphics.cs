using System.Numerics;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Rendering;

/// <summary>Immediate drawing: copies between textures through a material, and instanced mesh draws for this frame.</summary>
public static class Graphics
{
    /// <summary>
    /// Draws <paramref name="source"/> over all of <paramref name="dest"/> (null: the window) through
    /// <paramref name="material"/> (its "_MainTex" is the source; unlit texture when null).
    /// </summary>
    public static void Blit(Texture? source, RenderTexture? dest, Material? material = null) =>
        EngineContext.Current.Rendering.Blit(source, dest, material);

    public static void Blit(Texture? source, RenderTexture? dest) => Blit(source, dest, null);

    /// <summary>
    /// Queues <paramref name="count"/> copies of a mesh for the cameras of this frame that see
    /// <paramref name="layer"/>; instance i takes matrix i (row-vector local-to-world, as transforms give it) and the
    /// values at index i of each array of <paramref name="perInstance"/>. Refused with a warning when the material
    /// does not support instancing.
    /// </summary>
    public static void DrawMeshInstanced(Mesh mesh, int subMeshIndex, Material material, Matrix4x4[] matrices, int count = -1,
        InstanceProperties? perInstance = null, int layer = 0) =>
        EngineContext.Current.Rendering.QueueInstanced(mesh, subMeshIndex, material, matrices, count < 0 ? matrices.Length : count, perInstance, layer);

    /// <summary>Queues one mesh draw for this frame's cameras (row-vector matrix).</summary>
    public static void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int layer = 0, MaterialPropertyBlock? properties = null) =>
        EngineContext.Current.Rendering.QueueMesh(mesh, 0, material, matrix, properties, layer);
}
