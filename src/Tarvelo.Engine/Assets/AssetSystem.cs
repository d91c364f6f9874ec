using System.Runtime.CompilerServices;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Scenes;

namespace Tarvelo.Engine.Assets;

/// <summary>
/// Asset state of one engine context: loaded bundles and the file loads in flight, the built-in resource cache,
/// live shaders, and the queue of asynchronous asset work that advances once a frame (after input).
/// </summary>
internal sealed class AssetSystem
{
    private readonly EngineContext mContext;
    private readonly List<WeakReference<Shader>> mShaders = new();
    private readonly List<Func<bool>> mWork = new();

    internal readonly Dictionary<string, AssetBundle> mBundlesByPath = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, AssetBundleCreateRequest> mLoadsInFlight = new(StringComparer.Ordinal);
    internal readonly List<AssetBundle> mBundles = new();
    internal readonly Dictionary<string, List<Core.Object>> mResources = new(StringComparer.OrdinalIgnoreCase);

    private AssetSystem(EngineContext context)
    {
        mContext = context;
        context.Phases.Add(FramePhase.Input, "assets", RunWork, order: 100);
        context.Scenes.AddSource(new BundleSceneSource(this));
    }

    public static AssetSystem Current => For(EngineContext.Current);

    /// <summary>The asset state of <paramref name="context"/>'s run, kept in its services.</summary>
    public static AssetSystem For(EngineContext context) =>
        context.Services.Get(typeof(AssetSystem), () => new AssetSystem(context));

    public int frameCount => mContext.Time.frameCount;

    /// <summary>Queues work that runs once a frame until it returns true.</summary>
    public void Queue(Func<bool> step) => mWork.Add(step);

    private void RunWork()
    {
        if (mWork.Count == 0) return;
        foreach (var step in mWork.ToArray())
        {
            bool done;
            try
            {
                done = step();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                done = true;
            }
            if (done) mWork.Remove(step);
        }
    }

    // ---- shaders ----

    public void TrackShader(Shader shader)
    {
        lock (mShaders)
        {
            mShaders.RemoveAll(w => !w.TryGetTarget(out _));
            mShaders.Add(new WeakReference<Shader>(shader));
        }
    }

    public Shader? FindShader(string name)
    {
        lock (mShaders)
        {
            for (var i = mShaders.Count - 1; i >= 0; i--)
                if (mShaders[i].TryGetTarget(out var s) && !s.isDestroyed && s.name == name) return s;
        }
        return null;
    }

    // ---- unused assets ----

    /// <summary>
    /// Drops every cached asset (bundle caches, built-in resources) that nothing else references any more. The
    /// caches are the only holders the engine has; whatever survives a collection without them is still in use
    /// (by a scene object, a script's field, another asset) and goes back into its cache.
    /// </summary>
    public int ReleaseUnused()
    {
        var held = Detach();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var released = 0;
        foreach (var (putBack, weak) in held)
        {
            if (weak.TryGetTarget(out var asset)) putBack(asset);
            else released++;
        }
        return released;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private List<(Action<Core.Object> putBack, WeakReference<Core.Object> asset)> Detach()
    {
        var held = new List<(Action<Core.Object>, WeakReference<Core.Object>)>();
        foreach (var bundle in mBundles)
        {
            var cache = bundle.LoadedAssets;
            foreach (var (index, asset) in cache) held.Add((a => cache[index] = a, new WeakReference<Core.Object>(asset)));
            cache.Clear();
        }
        foreach (var (key, list) in mResources)
        {
            foreach (var asset in list)
                held.Add((a =>
                {
                    if (!mResources.TryGetValue(key, out var back)) mResources[key] = back = new List<Core.Object>();
                    back.Add(a);
                }, new WeakReference<Core.Object>(asset)));
        }
        mResources.Clear();
        return held;
    }

    // ---- bundles ----

    public AssetBundle? FindBundleByName(string name)
    {
        foreach (var b in mBundles)
            if (b.Answers(name)) return b;
        return null;
    }

    private sealed class BundleSceneSource : ISceneSource
    {
        private readonly AssetSystem mOwner;

        public BundleSceneSource(AssetSystem owner) => mOwner = owner;

        public Action<Scene>? FindScene(string name)
        {
            foreach (var b in mOwner.mBundles.ToArray())
                if (b.SceneBuilder(name) is { } builder) return builder;
            return null;
        }
    }
}
