using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Rendering;

/// <summary>
/// Model files (.gltf, .glb, .obj) loaded at run time into objects: a root named after the file with one child per
/// mesh (mesh filter, renderer with the model's colour and base texture in the lit shader). Coordinates come into
/// the left-handed world with x mirrored and the winding reversed, as the bundle packer converts them. Loading goes
/// through the window's GPU layer, so headless runs get null with a warning (pack models into bundles instead).
/// </summary>
public static class Models
{
    public static GameObject? Load(string path)
    {
        var importer = EngineContext.Current.Rendering.modelImporter;
        if (importer is null)
        {
            Debug.LogWarning($"Models.Load needs a window; '{path}' is not loaded");
            return null;
        }
        if (!File.Exists(path))
        {
            Debug.LogWarning($"Models.Load: no file '{path}'");
            return null;
        }
        var parts = importer.Import(path);
        if (parts is null || parts.Count == 0)
        {
            Debug.LogWarning($"Models.Load: '{path}' has no meshes");
            return null;
        }
        var root = new GameObject(Path.GetFileNameWithoutExtension(path));
        for (var i = 0; i < parts.Count; i++)
        {
            var (mesh, material) = parts[i];
            var child = new GameObject(parts.Count == 1 ? root.name : $"{root.name} {i}");
            child.transform.SetParent(root.transform, false);
            child.AddComponent<MeshFilter>().sharedMesh = mesh;
            child.AddComponent<MeshRenderer>().sharedMaterial = material;
        }
        return root;
    }
}
