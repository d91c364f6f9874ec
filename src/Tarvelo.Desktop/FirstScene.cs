using Tarvelo.Client.App;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Scenes;

namespace Tarvelo.Desktop;

/// <summary>The scene the app opens with.</summary>
internal static class FirstScene
{
    public const string Name = "MainScene";

    /// <summary>Registers the first scene with the current engine and loads it; its root runs <paramref name="steps"/>.</summary>
    public static void Open(ClientSettings settings, GameManagerSteps steps)
    {
        // The root component (and in developer runs the developer tools); the rest of the boot starts from it.
        SceneManager.RegisterScene(Name, _ => ClientStartup.BuildFirstScene(settings, steps));
        SceneManager.LoadScene(Name);
        // The other scenes, and the main scene when an experience returns to it, come from the scene files; the
        // persistent root component must not be built a second time.
        var files = new SceneFileSource();
        EngineContext.Current.Scenes.AddSource(files);
        SceneManager.RegisterScene(Name, files.FindScene(Name) ?? (_ => { }));
        Debug.Log($"{Name} loaded");
    }
}
