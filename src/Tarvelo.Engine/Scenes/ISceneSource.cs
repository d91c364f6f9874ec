namespace Tarvelo.Engine.Scenes;

/// <summary>Supplies scene builders by name (for example from scene files in the built-in data folder).</summary>
public interface ISceneSource
{
    /// <summary>A builder that fills an empty scene, or null when this source has no scene of that name.</summary>
    Action<Scene>? FindScene(string name);
}
