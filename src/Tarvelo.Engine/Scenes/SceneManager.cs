/*
 * Gives game code a static way into scene loading by forwarding to the SceneSystem of the current
 * EngineContext. That system is looked up again on each call and nothing is cached here, so calls
 * and event subscriptions reach whichever context is current at that moment.
 */
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Routines;

namespace Tarvelo.Engine.Scenes;

/// <summary>Scene loading for the running engine (see <see cref="SceneSystem"/>).</summary>
public static class SceneManager
{
    private static SceneSystem S => EngineContext.Current.Scenes;

    /// <summary>
    /// Only queues the request: RunPendingLoads skips it while the frame count is no greater than
    /// the request's, so a load asked for in frame 10 is built in frame 11 at the earliest.
    /// </summary>
    public static SceneLoadOperation LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single) =>
        S.LoadAsync(sceneName, mode);

    /// <summary>Loads a scene at once, without waiting for a frame.</summary>
    public static SceneLoadOperation LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single) =>
        S.LoadNow(sceneName, mode);

    /// <summary>
    /// Null when the scene isn't loaded or is the only one loaded, so check before waiting on the
    /// result.
    /// </summary>
    public static AsyncOperation? UnloadSceneAsync(string sceneName) => S.UnloadAsync(sceneName);

    public static void RegisterScene(string sceneName, Action<Scene> builder) => S.Register(sceneName, builder);

    public static Scene GetActiveScene() => S.activeScene;

    public static void SetActiveScene(Scene scene) => S.SetActiveScene(scene);

    public static Scene? GetSceneByName(string sceneName) => S.GetSceneByName(sceneName);

    public static bool IsSceneLoaded(string sceneName) => S.IsSceneLoaded(sceneName);

    public static int sceneCount => S.loadedScenes.Count;

    public static Scene GetSceneAt(int index) => S.loadedScenes[index];

    /// <summary>
    /// Unsubscribe while the same context is current; otherwise the removal goes to another
    /// SceneSystem and the handler stays attached.
    /// </summary>
    public static event Action<Scene, LoadSceneMode> sceneLoaded
    {
        add => S.sceneLoaded += value;
        remove => S.sceneLoaded -= value;
    }

    public static event Action<Scene> sceneUnloaded
    {
        add => S.sceneUnloaded += value;
        remove => S.sceneUnloaded -= value;
    }

    public static event Action<Scene, Scene> activeSceneChanged
    {
        add => S.activeSceneChanged += value;
        remove => S.activeSceneChanged -= value;
    }
}
