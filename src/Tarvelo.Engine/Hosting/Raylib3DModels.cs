/*
 * Imports a model file as engine mesh and material pairs, one pair for each mesh in the file. The
 * constructor registers the importer with the rendering context; Import then loads the file, has
 * ToMesh convert the geometry and ToTexture copy the albedo images, and unloads the model at the
 * end. Loading and texture read-back go through OpenGL, so Import needs a thread where the GL
 * context is current.
 */
using System.Numerics;
using Raylib_cs;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Rendering;
using Color = Tarvelo.Engine.Core.Color;
using EngineMaterial = Tarvelo.Engine.Assets.Material;
using EngineMesh = Tarvelo.Engine.Assets.Mesh;
using EngineTexture = Tarvelo.Engine.Assets.Texture2D;

namespace Tarvelo.Engine.Hosting;

/// <summary>
/// Model files through Raylib's loaders, copied into engine meshes and textures and then released. Raylib's frame
/// is right-handed with UV (0, 0) at the image's top-left; the engine mirrors x (reversing each triangle) and flips
/// v and the image rows, so meshes match what the bundle packer makes of the same file.
/// </summary>
internal sealed unsafe class Raylib3DModels : IModelImporter
{
    public Raylib3DModels(EngineContext context) => context.Rendering.modelImporter = this;

    public IReadOnlyList<(EngineMesh mesh, EngineMaterial material)>? Import(string path)
    {
        var model = Raylib.LoadModel(path);
        if (model.MeshCount <= 0 || model.Meshes == null) return null;
        try
        {
            // Keyed by GL texture id, so materials that share an image share one engine texture. A
            // null result is stored too, which keeps a failed read-back from being repeated.
            var textures = new Dictionary<uint, EngineTexture?>();
            var list = new List<(EngineMesh, EngineMaterial)>();
            var name = Path.GetFileNameWithoutExtension(path);
            for (var i = 0; i < model.MeshCount; i++)
            {
                var mesh = ToMesh(model.Meshes[i], $"{name} {i}");
                // Without a mapping table, every mesh uses material 0.
                var materialIndex = model.MeshMaterial != null ? model.MeshMaterial[i] : 0;
                // Each mesh gets its own material object, even when several meshes name the same
                // index; an index out of range keeps the shader's defaults.
                var material = new EngineMaterial(BuiltinShaders.Lit) { name = $"{name} {materialIndex}" };
                if (model.Materials != null && materialIndex >= 0 && materialIndex < model.MaterialCount)
                {
                    var map = model.Materials[materialIndex].Maps[(int)MaterialMapIndex.Albedo];
                    material.color = new Color(map.Color.R / 255f, map.Color.G / 255f, map.Color.B / 255f, map.Color.A / 255f);
                    // Raylib gives untextured materials its built-in default texture; skipping it
                    // leaves mainTexture unset and only the colour applies.
                    if (map.Texture.Id != 0 && map.Texture.Id != Rlgl.GetTextureIdDefault())
                    {
                        if (!textures.TryGetValue(map.Texture.Id, out var tex)) textures[map.Texture.Id] = tex = ToTexture(map.Texture, $"{name} texture");
                        material.mainTexture = tex;
                    }
                }
                list.Add((mesh, material));
            }
            return list;
        }
        finally
        {
            // The returned meshes hold managed copies, so the native vertex data can go, also when
            // a conversion throws.
            Raylib.UnloadModel(model);
        }
    }

    private static EngineMesh ToMesh(Raylib_cs.Mesh m, string name)
    {
        var n = m.VertexCount;
        var vertices = new Vector3[n];
        // Attributes the file lacks become empty arrays, not arrays of zeros.
        var normals = new Vector3[m.Normals != null ? n : 0];
        var uv = new Vector2[m.TexCoords != null ? n : 0];
        var colors = new Color32[m.Colors != null ? n : 0];
        for (var i = 0; i < n; i++)
        {
            // Negating x changes the handedness; normals are mirrored the same way below so that
            // they still match the surface.
            vertices[i] = new Vector3(-m.Vertices[i * 3], m.Vertices[i * 3 + 1], m.Vertices[i * 3 + 2]);
            if (m.Normals != null) normals[i] = new Vector3(-m.Normals[i * 3], m.Normals[i * 3 + 1], m.Normals[i * 3 + 2]);
            // Moves the v origin from the top to the bottom, so 0 becomes 1 and 0.25 becomes 0.75,
            // in step with the row flip in ToTexture.
            if (m.TexCoords != null) uv[i] = new Vector2(m.TexCoords[i * 2], 1f - m.TexCoords[i * 2 + 1]);
            if (m.Colors != null) colors[i] = new Color32(m.Colors[i * 4], m.Colors[i * 4 + 1], m.Colors[i * 4 + 2], m.Colors[i * 4 + 3]);
        }
        var count = m.TriangleCount * 3;
        var tris = new int[count];
        for (var i = 0; i < count; i += 3)
        {
            // Without an index buffer, each three consecutive vertices form a triangle.
            int a = i, b = i + 1, c = i + 2;
            if (m.Indices != null)
            {
                a = m.Indices[i];
                b = m.Indices[i + 1];
                c = m.Indices[i + 2];
            }
            // The mirror turns the winding over; put it back.
            tris[i] = a;
            // Swapping the last two corners reverses the order: 0, 1, 2 is stored as 0, 2, 1.
            tris[i + 1] = c;
            tris[i + 2] = b;
        }
        var mesh = new EngineMesh { name = name, vertices = vertices, uv = uv, colors32 = colors, triangles = tris };
        // Normals from the file are used only when present; otherwise they are computed, which
        // needs the vertices and the reversed triangles already set.
        if (normals.Length == n && n > 0) mesh.normals = normals;
        else mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    private static EngineTexture? ToTexture(Raylib_cs.Texture2D texture, string name)
    {
        var image = Raylib.LoadImageFromTexture(texture);
        try
        {
            if (image.Width <= 0 || image.Height <= 0) return null;
            // Converts to four bytes per pixel, which the offset arithmetic in the copy loop
            // relies on.
            Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            var w = image.Width;
            var h = image.Height;
            var src = (byte*)image.Data;
            var pixels = new Color32[w * h];
            // The GL copy of a loaded image starts with its top row; the engine's textures start at the bottom.
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                {
                    var o = (y * w + x) * 4;
                    // Row 0 of the source lands in the last row: with h = 4, y = 0 goes to row 3
                    // and y = 3 to row 0.
                    pixels[(h - 1 - y) * w + x] = new Color32(src[o], src[o + 1], src[o + 2], src[o + 3]);
                }
            var tex = new EngineTexture(w, h) { name = name };
            tex.SetPixels32(pixels);
            tex.Apply();
            return tex;
        }
        finally
        {
            // Frees the native pixel copy on every path, including the early return for an empty
            // image.
            Raylib.UnloadImage(image);
        }
    }
}
