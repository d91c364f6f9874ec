using System.Numerics;
using Tarvelo.PackTool.Importers;

namespace Tarvelo.PackTool.Tests;

public sealed class MeshImportTests
{
    [Theory]
    // Right-handed model files land in the left-handed world mirrored in x, node transforms baked in.
    [InlineData("tri.gltf", 3, 1, -1f, 0f, 2f)]
    [InlineData("quad.obj", 4, 2, -1f, 0f, 0f)]
    public void Models_become_engine_meshes(string file, int vertices, int triangles, float x, float y, float z)
    {
        var mesh = MeshImporter.Import(Path.Combine(Fixture.Demo, "models", file));
        Assert.Equal(Path.GetFileNameWithoutExtension(file), mesh.name);
        Assert.Equal(vertices, mesh.vertexCount);
        Assert.Equal(triangles * 3, mesh.triangles.Length);
        Assert.Equal(new Vector3(x, y, z), mesh.vertices[1]);

        // Mirroring flips handedness; reversing the winding keeps each face turned where the file turned it (+z),
        // so normals made from the triangles point that way.
        Assert.All(mesh.normals, n => Assert.Equal(Vector3.UnitZ, n));
    }
}
