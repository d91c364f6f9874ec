/*
 * Gives the render system a world box for culling, then one draw per sub-mesh that has a material,
 * reading the MeshFilter's current mesh each time.
 */
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Rendering;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>, sub-mesh i with material i.</summary>
public sealed class MeshRenderer : Renderer
{
    public override Bounds bounds
    {
        get
        {
            var mesh = GetComponent<MeshFilter>()?.sharedMesh;
            // With no mesh the box shrinks to a point at the object's position, so culling still
            // has something to test.
            if (mesh is null) return new Bounds(transform.position, System.Numerics.Vector3.Zero);
            // Meshes built in code often never had their box computed.
            if (mesh.bounds == default && mesh.vertexCount > 0) mesh.RecalculateBounds();
            return RenderMath.TransformBounds(mesh.bounds, transform.localToWorldMatrix);
        }
    }

    internal override void CollectDraws(CameraPass pass, RenderSystem system, List<DrawItem> into)
    {
        if (GetComponent<MeshFilter>()?.sharedMesh is not { vertexCount: > 0 } mesh) return;
        var model = modelMatrix;
        // Measured from the box centre and shared by every sub-mesh, so transparent ones in the
        // same queue tie and keep index order.
        var distance = System.Numerics.Vector3.Distance(bounds.center, pass.camera.transform.position);
        for (var i = 0; i < mesh.subMeshCount; i++)
        {
            if (MaterialFor(i) is not { } material) continue;
            system.AddDraw(into, mesh, i, material, model, propertyBlock, this, distance);
        }
    }
}
