using Tarvelo.Engine.Core;
using Tarvelo.Engine.Scenes;

namespace Tarvelo.Desktop;

/// <summary>The scene the app opens with.</summary>
internal static class FirstScene
{
    public const string Name = "MainScene";

    /// <summary>Registers the first scene with the current engine and loads it.</summary>
    public static void Open()
    {
        // Empty for now: the client's start-up objects will be built here.
        SceneManager.RegisterScene(Name, _ => { });
        SceneManager.LoadScene(Name);
        Debug.Log($"{Name} loaded");
    }
}
