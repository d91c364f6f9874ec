using Tarvelo.Engine.Assets;

namespace Tarvelo.Engine.Rendering;

/// <summary>Reads model files (glTF, OBJ) into engine meshes and materials; the window host installs one.</summary>
internal interface IModelImporter
{
    /// <summary>The model's meshes with their materials, or null when the file does not load.</summary>
    IReadOnlyList<(Mesh mesh, Material material)>? Import(string path);
}
