using Tarvelo.Engine.Assets.Serialization;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Scenes;

namespace Tarvelo.Engine.Assets;

/// <summary>
/// A loaded bundle file: named, typed assets (with sub-assets, such as the sprites of a sheet) and scenes. The
/// whole file is read into memory when it loads, so it is never kept open: an update may replace or delete it
/// while the bundle is loaded. Assets are made on first load and shared until <see cref="Unload"/>.
/// </summary>
public sealed class AssetBundle : Core.Object
{
    private readonly BundleFile mFile;
    private readonly Dictionary<int, Core.Object> mLoaded = new();
    private readonly Resolver mResolver;
    private bool mUnloaded;

    private AssetBundle(BundleFile file, string path)
    {
        mFile = file;
        this.path = path;
        name = file.name;
        mResolver = new Resolver(this);
    }

    /// <summary>Full path of the file the bundle was loaded from (empty for bundles loaded from memory).</summary>
    public string path { get; }

    public bool isStreamedSceneAssetBundle => mFile.entries.Count > 0 && mFile.entries.All(e => e.Kind == BundleEntryKind.Scene);

    // ---- loading bundles ----

    /// <summary>Loads a bundle file, or returns the bundle already loaded from that path. Null, with an error line, on failure.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        var system = AssetSystem.Current;
        var full = Path.GetFullPath(path);
        if (system.mBundlesByPath.TryGetValue(full, out var loaded)) return loaded;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var text = $"Unable to open archive file: {path} ({e.Message})";
            Debug.LogError(text);
            FinishInFlight(system, full, null, text);
            return null;
        }
        var bundle = Open(system, bytes, full, out var error);
        FinishInFlight(system, full, bundle, error);
        return bundle;
    }

    /// <summary>
    /// Starts loading a bundle file. Callers asking for the same path while it loads share one load and one
    /// bundle; a path that is already loaded completes at once.
    /// </summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        var system = AssetSystem.Current;
        var full = Path.GetFullPath(path);
        if (system.mBundlesByPath.TryGetValue(full, out var loaded))
        {
            var done = new AssetBundleCreateRequest();
            done.Finish(loaded, "");
            return done;
        }
        if (system.mLoadsInFlight.TryGetValue(full, out var flying)) return flying;
        var request = new AssetBundleCreateRequest();
        system.mLoadsInFlight[full] = request;
        var reader = new ChunkedRead(full);
        var startFrame = system.frameCount;
        system.Queue(() =>
        {
            if (request.isDone) // a synchronous load of the same path finished it
            {
                reader.Dispose();
                return true;
            }
            if (system.frameCount <= startFrame) return false;
            string? failure;
            try
            {
                if (!reader.Step())
                {
                    request.SetReadProgress(reader.fraction);
                    return false;
                }
                failure = null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = $"Unable to open archive file: {path} ({e.Message})";
            }
            reader.Dispose();
            if (failure is not null)
            {
                Debug.LogError(failure);
                FinishInFlight(system, full, null, failure);
                return true;
            }
            var bundle = Open(system, reader.bytes, full, out var error);
            FinishInFlight(system, full, bundle, error);
            return true;
        });
        return request;
    }

    /// <summary>Loads a bundle from bytes in memory (no path; not shared).</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes) => Open(AssetSystem.Current, bytes, "", out _);

    /// <summary>
    /// Reads a file a slice per frame on the main thread: loads finish on a predictable frame, progress means
    /// something for big files, and no frame stalls for long. The file is open with read, write and delete
    /// sharing meanwhile, so an updater may swap it; once read, it is closed.
    /// </summary>
    private sealed class ChunkedRead : IDisposable
    {
        private const int SliceBytes = 4 << 20;
        private readonly string mPath;
        private FileStream? mStream;
        private int mDone;

        public ChunkedRead(string path) => mPath = path;

        public byte[] bytes { get; private set; } = Array.Empty<byte>();

        public float fraction => bytes.Length == 0 ? 0f : (float)mDone / bytes.Length;

        /// <summary>Reads the next slice; true once the whole file is in <see cref="bytes"/>.</summary>
        public bool Step()
        {
            if (mStream is null)
            {
                mStream = new FileStream(mPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                bytes = new byte[mStream.Length];
            }
            var end = Math.Min(bytes.Length, mDone + SliceBytes);
            while (mDone < end)
            {
                var n = mStream.Read(bytes, mDone, end - mDone);
                if (n <= 0)
                {
                    bytes = bytes[..mDone]; // the file shrank while we read it: the bundle check will refuse it
                    return true;
                }
                mDone += n;
            }
            return mDone >= bytes.Length;
        }

        public void Dispose()
        {
            mStream?.Dispose();
            mStream = null;
        }
    }

    private static void FinishInFlight(AssetSystem system, string full, AssetBundle? bundle, string error)
    {
        if (system.mLoadsInFlight.Remove(full, out var request)) request.Finish(bundle, error);
    }

    private static AssetBundle? Open(AssetSystem system, byte[] bytes, string fullPath, out string error)
    {
        var label = fullPath.Length > 0 ? fullPath : "(memory)";
        var file = BundleFile.Parse(bytes, out var reason);
        if (file is null)
        {
            error = $"Failed to read data for the AssetBundle '{label}': {reason}";
            Debug.LogError(error);
            return null;
        }
        if (system.FindBundleByName(file.name) is { } clash)
        {
            error = $"The AssetBundle '{label}' can't be loaded because another AssetBundle with the same name '{file.name}' is already loaded ({clash.path}).";
            Debug.LogError(error);
            return null;
        }
        var bundle = new AssetBundle(file, fullPath);
        system.mBundles.Add(bundle);
        if (fullPath.Length > 0) system.mBundlesByPath[fullPath] = bundle;
        error = "";
        return bundle;
    }

    public static AssetBundle[] GetAllLoadedAssetBundles() => AssetSystem.Current.mBundles.ToArray();

    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in AssetSystem.Current.mBundles.ToArray()) b.Unload(unloadAllObjects);
    }

    /// <summary>True when <paramref name="bundleName"/> names this bundle, with or without its file extension.</summary>
    internal bool Answers(string bundleName) =>
        string.Equals(name, bundleName, StringComparison.OrdinalIgnoreCase) ||
        string.Equals(Path.GetFileNameWithoutExtension(name), bundleName, StringComparison.OrdinalIgnoreCase) && Path.HasExtension(name);

    // ---- contents ----

    /// <summary>Names of the assets (main assets, not sub-assets), in the bundle's order.</summary>
    public string[] GetAllAssetNames() =>
        mFile.entries.Where(e => e.Kind == BundleEntryKind.Asset && e.SubName.Length == 0).Select(e => e.Name).Distinct().ToArray();

    public string[] GetAllScenePaths() =>
        mFile.entries.Where(e => e.Kind == BundleEntryKind.Scene).Select(e => e.Name).ToArray();

    public bool Contains(string assetName) => mFile.entries.Any(e => e.Kind == BundleEntryKind.Asset && Same(e.Name, assetName));

    public Core.Object? LoadAsset(string assetName) => LoadAsset(assetName, typeof(Core.Object));

    public T? LoadAsset<T>(string assetName) where T : Core.Object => LoadAsset(assetName, typeof(T)) as T;

    /// <summary>
    /// The asset of that name whose type is (or derives from) <paramref name="type"/>; when only sub-assets of that
    /// name match (a sheet asked for as a sprite), the first of them. Null when there is none.
    /// </summary>
    public Core.Object? LoadAsset(string assetName, Type type)
    {
        if (!CheckOpen(assetName)) return null;
        var index = FindEntries(assetName, type).FirstOrDefault(-1);
        return index < 0 ? null : LoadEntry(index);
    }

    public Core.Object[] LoadAssetWithSubAssets(string assetName) => LoadAssetWithSubAssets(assetName, typeof(Core.Object));

    public T[] LoadAssetWithSubAssets<T>(string assetName) where T : Core.Object =>
        LoadAssetWithSubAssets(assetName, typeof(T)).OfType<T>().ToArray();

    /// <summary>The asset of that name and its sub-assets, those of (or derived from) <paramref name="type"/>.</summary>
    public Core.Object[] LoadAssetWithSubAssets(string assetName, Type type)
    {
        if (!CheckOpen(assetName)) return Array.Empty<Core.Object>();
        return FindEntries(assetName, type).Select(LoadEntry).OfType<Core.Object>().ToArray();
    }

    public Core.Object[] LoadAllAssets() => LoadAllAssets(typeof(Core.Object));

    public T[] LoadAllAssets<T>() where T : Core.Object => LoadAllAssets(typeof(T)).OfType<T>().ToArray();

    /// <summary>Every asset and sub-asset of (or derived from) <paramref name="type"/>, in the bundle's order.</summary>
    public Core.Object[] LoadAllAssets(Type type)
    {
        if (!CheckOpen("*")) return Array.Empty<Core.Object>();
        var list = new List<Core.Object>();
        for (var i = 0; i < mFile.entries.Count; i++)
            if (mFile.entries[i].Kind == BundleEntryKind.Asset && Matches(mFile.entries[i], type) && LoadEntry(i) is { } o)
                list.Add(o);
        return list.ToArray();
    }

    public AssetBundleRequest LoadAssetAsync(string assetName) => LoadAssetAsync(assetName, typeof(Core.Object));

    public AssetBundleRequest LoadAssetAsync<T>(string assetName) where T : Core.Object => LoadAssetAsync(assetName, typeof(T));

    public AssetBundleRequest LoadAssetAsync(string assetName, Type type) =>
        Later(() => LoadAsset(assetName, type) is { } a ? new[] { a } : Array.Empty<Core.Object>(), $"asset '{assetName}'");

    public AssetBundleRequest LoadAssetWithSubAssetsAsync(string assetName, Type type) =>
        Later(() => LoadAssetWithSubAssets(assetName, type), $"asset '{assetName}'");

    public AssetBundleRequest LoadAssetWithSubAssetsAsync<T>(string assetName) where T : Core.Object =>
        LoadAssetWithSubAssetsAsync(assetName, typeof(T));

    public AssetBundleRequest LoadAllAssetsAsync() => LoadAllAssetsAsync(typeof(Core.Object));

    public AssetBundleRequest LoadAllAssetsAsync<T>() where T : Core.Object => LoadAllAssetsAsync(typeof(T));

    public AssetBundleRequest LoadAllAssetsAsync(Type type) => Later(() => LoadAllAssets(type), "all assets");

    /// <summary>Asset loads finish on a later frame than the request, with progress 0 until then.</summary>
    private AssetBundleRequest Later(Func<Core.Object[]> load, string what)
    {
        var request = new AssetBundleRequest();
        var system = AssetSystem.Current;
        var start = system.frameCount;
        system.Queue(() =>
        {
            if (system.frameCount <= start) return false;
            var found = load();
            request.Finish(found, found.Length > 0 ? "" : $"{what} not found in AssetBundle '{name}'");
            return true;
        });
        return request;
    }

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/>, every asset made from it is destroyed too
    /// (objects using them see missing references); otherwise they stay alive and only the bundle goes.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (mUnloaded) return;
        mUnloaded = true;
        if (unloadAllLoadedObjects)
        {
            foreach (var o in mLoaded.Values)
            {
                if (o is GameObject template) SerializedTree.MarkTemplateDestroyed(template);
                else o.DestroyAssetNow();
            }
        }
        mLoaded.Clear();
        var system = AssetSystem.Current;
        system.mBundles.Remove(this);
        if (path.Length > 0 && system.mBundlesByPath.TryGetValue(path, out var b) && b == this) system.mBundlesByPath.Remove(path);
        MarkDestroyed();
    }

    // ---- entries ----

    private bool CheckOpen(string what)
    {
        if (!mUnloaded) return true;
        Debug.LogError($"AssetBundle '{name}' has been unloaded; cannot load {what}");
        return false;
    }

    private static bool Same(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

    private static bool Matches(BundleFile.Entry e, Type type)
    {
        if (type == typeof(Core.Object)) return true;
        var t = TypeRegistry.Resolve(e.TypeName);
        return t is not null && type.IsAssignableFrom(t);
    }

    /// <summary>Entries named <paramref name="assetName"/> of the type: the main asset first, then sub-assets.</summary>
    private IEnumerable<int> FindEntries(string assetName, Type type)
    {
        for (var i = 0; i < mFile.entries.Count; i++)
        {
            var e = mFile.entries[i];
            if (e.Kind == BundleEntryKind.Asset && e.SubName.Length == 0 && Same(e.Name, assetName) && Matches(e, type)) yield return i;
        }
        for (var i = 0; i < mFile.entries.Count; i++)
        {
            var e = mFile.entries[i];
            if (e.Kind == BundleEntryKind.Asset && e.SubName.Length > 0 && Same(e.Name, assetName) && Matches(e, type)) yield return i;
        }
    }

    private Core.Object? LoadEntry(int index)
    {
        if (mLoaded.TryGetValue(index, out var cached)) return cached;
        var e = mFile.entries[index];
        var label = $"{name}/{e.Name}{(e.SubName.Length > 0 ? ":" + e.SubName : "")}";
        var type = TypeRegistry.Resolve(e.TypeName);
        if (type is null)
        {
            Debug.LogWarning($"{label}: unknown asset type '{e.TypeName}'");
            return null;
        }
        Core.Object? asset;
        if (type == typeof(GameObject))
        {
            asset = SerializedTree.ReadPrefab(mFile.Meta(e), mResolver, label);
            if (asset is null) return null;
        }
        else
        {
            if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
            {
                Debug.LogWarning($"{label}: asset type '{e.TypeName}' cannot be made");
                return null;
            }
            asset = (Core.Object)Activator.CreateInstance(type)!;
            // Cached before its fields are read, so assets that refer to each other resolve to one instance.
            mLoaded[index] = asset;
            asset.name = e.SubName.Length > 0 ? e.SubName : e.Name;
            if (e.MetaLength > 0) SerializedTree.ReadAssetFields(asset, mFile.Meta(e), mResolver, label);
            if (asset is IAssetPayload payload)
            {
                try
                {
                    payload.LoadPayload(mFile.Blob(e));
                }
                catch (Exception ex) when (ex is InvalidDataException or EndOfStreamException or IOException)
                {
                    Debug.LogError($"{label}: {ex.Message}");
                    mLoaded.Remove(index);
                    return null;
                }
            }
        }
        asset.name = e.SubName.Length > 0 ? e.SubName : e.Name;
        mLoaded[index] = asset;
        AssetOrigins.Set(asset, new AssetReference(e.Name, e.TypeName, name, e.SubName));
        return asset;
    }

    /// <summary>The assets made so far, by entry; the unused-asset sweep empties and refills it.</summary>
    internal Dictionary<int, Core.Object> LoadedAssets => mLoaded;

    internal Action<Scene>? SceneBuilder(string sceneName)
    {
        if (mUnloaded) return null;
        var entry = mFile.entries.FirstOrDefault(e => e.Kind == BundleEntryKind.Scene &&
            (Same(e.Name, sceneName) || Same(Path.GetFileNameWithoutExtension(e.Name), sceneName)));
        if (entry is null) return null;
        return scene =>
        {
            if (!SerializedTree.ReadSceneInto(scene, mFile.Meta(entry), mResolver, $"{name}/{entry.Name}"))
                throw new InvalidDataException($"scene '{entry.Name}' in AssetBundle '{name}' is broken");
        };
    }

    /// <summary>Resolves references of this bundle's assets: own assets by name, others in loaded bundles.</summary>
    private sealed class Resolver : IAssetResolver
    {
        private readonly AssetBundle mOwner;

        public Resolver(AssetBundle owner) => mOwner = owner;

        public Core.Object? ResolveAsset(AssetReference r, Type expected)
        {
            var bundle = r.Bundle.Length == 0 || mOwner.Answers(r.Bundle) ? mOwner : AssetSystem.Current.FindBundleByName(r.Bundle);
            if (bundle is null || bundle.mUnloaded) return null;
            var type = TypeRegistry.Resolve(r.TypeName) is { } t && expected.IsAssignableFrom(t) ? t : expected;
            for (var i = 0; i < bundle.mFile.entries.Count; i++)
            {
                var e = bundle.mFile.entries[i];
                if (e.Kind == BundleEntryKind.Asset && Same(e.Name, r.Name) && Same(e.SubName, r.SubName) && Matches(e, type))
                    return bundle.LoadEntry(i);
            }
            return null;
        }
    }
}
