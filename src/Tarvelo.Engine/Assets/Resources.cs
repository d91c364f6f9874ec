using Tarvelo.Engine.Assets.Serialization;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Routines;

namespace Tarvelo.Engine.Assets;

/// <summary>
/// Assets built into the application, read from the built-in data folder by path without extension
/// ("prefabs/ui/UIStartup" is the file prefabs/ui/UIStartup.prefab there). A path loads once and is shared
/// until <see cref="UnloadUnusedAssets"/> finds it unused. Missing paths give null, never an exception.
/// </summary>
public static class Resources
{
    /// <summary>The built-in data folder of the running engine.</summary>
    public static string root => EngineContext.Current.Application.streamingAssetsPath;

    public static Core.Object? Load(string path) => Load(path, typeof(Core.Object));

    public static T? Load<T>(string path) where T : Core.Object => Load(path, typeof(T)) as T;

    /// <summary>The asset at <paramref name="path"/> of (or derived from) <paramref name="type"/>, or null.</summary>
    public static Core.Object? Load(string path, Type type)
    {
        var system = AssetSystem.Current;
        var key = Normalize(path);
        if (key.Length == 0) return null;
        if (!system.mResources.TryGetValue(key, out var list))
        {
            list = Import(key);
            if (list.Count == 0) return null;
            system.mResources[key] = list;
        }
        var found = list.FirstOrDefault(type.IsInstanceOfType);
        if (found is null && type == typeof(Sprite) && list.OfType<Texture2D>().FirstOrDefault() is { } texture)
        {
            // An image without sprite settings still serves as one whole-texture sprite.
            found = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new System.Numerics.Vector2(0.5f, 0.5f));
            list.Add(found);
        }
        return found;
    }

    /// <summary>Every asset of the type at the path (a sheet's sprites, for example).</summary>
    public static T[] LoadAll<T>(string path) where T : Core.Object
    {
        Load(path, typeof(T));
        return AssetSystem.Current.mResources.TryGetValue(Normalize(path), out var list) ? list.OfType<T>().ToArray() : Array.Empty<T>();
    }

    public static ResourceRequest LoadAsync(string path) => LoadAsync(path, typeof(Core.Object));

    public static ResourceRequest LoadAsync<T>(string path) where T : Core.Object => LoadAsync(path, typeof(T));

    /// <summary>Loads on a later frame than the request.</summary>
    public static ResourceRequest LoadAsync(string path, Type type)
    {
        var request = new ResourceRequest();
        var system = AssetSystem.Current;
        var start = system.frameCount;
        system.Queue(() =>
        {
            if (system.frameCount <= start) return false;
            request.Finish(Load(path, type));
            return true;
        });
        return request;
    }

    /// <summary>
    /// Releases loaded assets (built-in and from bundles) that nothing references any more; a later load makes
    /// them afresh. The returned operation completes on the next frame.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        var system = AssetSystem.Current;
        var released = system.ReleaseUnused();
        var op = new UnloadOperation(released);
        var start = system.frameCount;
        system.Queue(() =>
        {
            if (system.frameCount <= start) return false;
            op.Finish();
            return true;
        });
        return op;
    }

    private static string Normalize(string path) => (path ?? "").Replace('\\', '/').Trim('/');

    private static List<Core.Object> Import(string key)
    {
        var list = new List<Core.Object>();
        var dir = Path.Combine(root, Path.GetDirectoryName(key) ?? "");
        var stem = Path.GetFileName(key);
        if (!Directory.Exists(dir)) return list;
        var files = Directory.GetFiles(dir)
            .Where(f => SourceImporter.MainTypeOf(f) is not null &&
                string.Equals(Path.GetFileNameWithoutExtension(f), stem, StringComparison.OrdinalIgnoreCase))
            .OrderBy(f => f, StringComparer.Ordinal);
        var folder = Path.GetDirectoryName(key)?.Replace('\\', '/') ?? "";
        foreach (var file in files)
        {
            var imported = SourceImporter.ImportFile(file, new BuiltInResolver(folder));
            if (imported is null) continue;
            foreach (var a in imported.All)
            {
                AssetOrigins.Set(a, new AssetReference(key, TypeRegistry.NameOf(a.GetType()), "", a == imported.main ? "" : a.name));
                list.Add(a);
            }
        }
        return list;
    }

    private sealed class UnloadOperation : AsyncOperation
    {
        public UnloadOperation(int released) => this.released = released;

        public int released { get; }

        public void Finish() => Complete();
    }
}
