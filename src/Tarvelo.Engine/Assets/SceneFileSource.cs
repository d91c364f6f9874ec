using Tarvelo.Engine.Assets.Serialization;
using Tarvelo.Engine.Scenes;

namespace Tarvelo.Engine.Assets;

/// <summary>
/// Scenes from "&lt;name&gt;.scene" files in a folder (the built-in "scenes" folder by default). Asset references in
/// them resolve against the built-in resources, or against loaded bundles when they name one.
/// </summary>
public sealed class SceneFileSource : ISceneSource
{
    private readonly string? mFolder;
    private readonly IAssetResolver? mResolver;

    /// <param name="folder">Folder of the scene files; null means "scenes" in the built-in data folder at load time.</param>
    public SceneFileSource(string? folder = null, IAssetResolver? resolver = null)
    {
        mFolder = folder;
        mResolver = resolver;
    }

    public Action<Scene>? FindScene(string name)
    {
        var folder = mFolder ?? Path.Combine(Resources.root, "scenes");
        var file = Path.Combine(folder, name + SourceImporter.SceneExtension);
        if (!File.Exists(file)) return null;
        return scene =>
        {
            var json = File.ReadAllText(file);
            if (!SerializedTree.ReadSceneInto(scene, json, mResolver ?? new BuiltInResolver(mFolder is null ? "scenes" : ""), file))
                throw new InvalidDataException($"scene file '{file}' is broken");
        };
    }
}
