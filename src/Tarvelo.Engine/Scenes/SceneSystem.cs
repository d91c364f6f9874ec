using Tarvelo.Engine.Core;
using Tarvelo.Engine.Routines;

namespace Tarvelo.Engine.Scenes;

/// <summary>
/// The loaded scenes of one engine context, the registry of known scenes, and pending loads. A load builds the
/// new scene on the first frame after the request, with its objects held inactive, and then (unless activation
/// is held back) replaces or joins the loaded scenes: in single mode every loaded scene's objects are destroyed
/// (OnDisable, OnDestroy) before the new scene's objects wake (Awake, OnEnable). Persistent objects live in a
/// scene of their own that no load touches.
/// </summary>
public sealed class SceneSystem
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private readonly EngineContext mContext;
    private readonly Dictionary<string, Action<Scene>> mBuilders = new(StringComparer.Ordinal);
    private readonly List<ISceneSource> mSources = new();
    private readonly List<Scene> mLoaded = new();
    private readonly List<SceneLoadOperation> mPending = new();
    private readonly List<(Scene scene, AsyncOperationHandle op, int frame)> mPendingUnloads = new();
    private Scene mActive;
    private Scene? mBuilding;

    internal SceneSystem(EngineContext context)
    {
        mContext = context;
        mActive = new Scene("Untitled", false) { isLoaded = true };
        mLoaded.Add(mActive);
        persistentScene = new Scene(PersistentSceneName, false) { isLoaded = true };
    }

    public event Action<Scene, LoadSceneMode>? sceneLoaded;
    public event Action<Scene>? sceneUnloaded;
    public event Action<Scene, Scene>? activeSceneChanged;

    public Scene activeScene => mActive;
    public Scene persistentScene { get; }
    public IReadOnlyList<Scene> loadedScenes => mLoaded;

    /// <summary>Where new objects go: the scene being built, else the active scene.</summary>
    internal Scene TargetScene => mBuilding ?? mActive;

    // ---- registry ----

    public void Register(string sceneName, Action<Scene> builder) => mBuilders[sceneName] = builder;

    public void AddSource(ISceneSource source) => mSources.Add(source);

    public bool IsKnown(string sceneName) => FindBuilder(sceneName) is not null;

    private Action<Scene>? FindBuilder(string sceneName)
    {
        if (mBuilders.TryGetValue(sceneName, out var b)) return b;
        foreach (var s in mSources)
        {
            var found = s.FindScene(sceneName);
            if (found is not null) return found;
        }
        return null;
    }

    // ---- queries ----

    public Scene? GetSceneByName(string sceneName) => mLoaded.Find(s => s.name == sceneName);

    public bool IsSceneLoaded(string sceneName) => GetSceneByName(sceneName) is not null;

    public void SetActiveScene(Scene scene)
    {
        if (!mLoaded.Contains(scene) || scene == mActive) return;
        var old = mActive;
        mActive = scene;
        activeSceneChanged?.Invoke(old, scene);
    }

    /// <summary>Root objects of every loaded scene, in load order, then the persistent ones.</summary>
    internal IEnumerable<GameObject> EnumerateRoots()
    {
        foreach (var s in mLoaded.ToArray())
            foreach (var r in s.Roots.ToArray())
                if (!r.isDestroyed) yield return r;
        foreach (var r in persistentScene.Roots.ToArray())
            if (!r.isDestroyed) yield return r;
    }

    internal IEnumerable<T> EnumerateComponents<T>(bool includeInactive) where T : class
    {
        foreach (var root in EnumerateRoots())
            foreach (var c in GameObject.EnumerateInChildren<T>(root, includeInactive))
                yield return c;
    }

    internal void MakePersistent(GameObject go)
    {
        if (go.transform.parent is not null)
        {
            Debug.LogWarning($"DontDestroyOnLoad only works for root objects; '{go.name}' has a parent.", go);
            return;
        }
        var from = go.mScene;
        if (from == persistentScene) return;
        from?.RemoveRoot(go);
        persistentScene.AddRoot(go);
    }

    // ---- loading ----

    /// <summary>Starts loading a scene; it goes live on a later frame. Unknown names fail with an error.</summary>
    public SceneLoadOperation LoadAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneLoadOperation(sceneName, mode, mContext.Time.frameCount);
        mPending.Add(op);
        return op;
    }

    /// <summary>Builds and activates a scene now (hosts use it for the first scene).</summary>
    public SceneLoadOperation LoadNow(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneLoadOperation(sceneName, mode, mContext.Time.frameCount);
        Build(op);
        if (!op.isDone) Activate(op);
        return op;
    }

    /// <summary>The SceneLoads phase: builds requested scenes and activates built ones, oldest request first.</summary>
    internal void RunPendingLoads()
    {
        if (mPending.Count > 0)
        {
            var frame = mContext.Time.frameCount;
            foreach (var op in mPending.ToArray())
            {
                if (frame <= op.RequestFrame) continue;
                if (!op.Built) Build(op);
                if (op.isDone)
                {
                    mPending.Remove(op);
                    continue;
                }
                if (!op.allowSceneActivation) continue;
                mPending.Remove(op);
                Activate(op);
            }
        }
        if (mPendingUnloads.Count > 0)
        {
            var frame = mContext.Time.frameCount;
            foreach (var u in mPendingUnloads.ToArray())
            {
                if (frame <= u.frame) continue;
                mPendingUnloads.Remove(u);
                Unload(u.scene);
                u.op.Finish();
            }
        }
    }

    private void Build(SceneLoadOperation op)
    {
        op.Built = true;
        var builder = FindBuilder(op.sceneName);
        if (builder is null)
        {
            var text = $"Scene '{op.sceneName}' couldn't be loaded because it is not a known scene.";
            Debug.LogError(text);
            op.Complete(text);
            return;
        }
        var scene = new Scene(op.sceneName, true);
        mBuilding = scene;
        try
        {
            builder(scene);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            mBuilding = null;
            foreach (var r in scene.GetRootGameObjects()) mContext.Lifecycle.DestroyNow(r);
            op.Complete($"Scene '{op.sceneName}' failed to load: {e.Message}");
            return;
        }
        finally
        {
            mBuilding = null;
        }
        op.scene = scene;
        op.SetProgress(0.9f);
    }

    private void Activate(SceneLoadOperation op)
    {
        var scene = op.scene!;
        if (op.mode == LoadSceneMode.Single)
        {
            foreach (var old in mLoaded.ToArray()) Unload(old);
        }
        scene.isStaging = false;
        scene.isLoaded = true;
        mLoaded.Add(scene);
        if (op.mode == LoadSceneMode.Single || !mLoaded.Contains(mActive))
        {
            var before = mActive;
            mActive = scene;
            if (before != scene) activeSceneChanged?.Invoke(before, scene);
        }
        foreach (var root in scene.GetRootGameObjects())
            if (!root.isDestroyed && root.activeInHierarchy) mContext.Lifecycle.ActivateTree(root);
        try
        {
            sceneLoaded?.Invoke(scene, op.mode);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        op.Complete();
    }

    /// <summary>Unloads a loaded scene on the next frame; the last loaded scene cannot be unloaded.</summary>
    public AsyncOperation? UnloadAsync(string sceneName)
    {
        var scene = GetSceneByName(sceneName);
        if (scene is null || mLoaded.Count <= 1) return null;
        var op = new AsyncOperationHandle();
        mPendingUnloads.Add((scene, op, mContext.Time.frameCount));
        return op;
    }

    private void Unload(Scene scene)
    {
        if (!mLoaded.Remove(scene)) return;
        foreach (var r in scene.GetRootGameObjects()) mContext.Lifecycle.DestroyNow(r);
        scene.isLoaded = false;
        if (mActive == scene && mLoaded.Count > 0) mActive = mLoaded[0];
        try
        {
            sceneUnloaded?.Invoke(scene);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private sealed class AsyncOperationHandle : AsyncOperation
    {
        public void Finish() => Complete();
    }
}
