/*
 * Maps a file's extension to an asset type, reads the file and builds the asset with the importer
 * for that type. ImportFile is the entry: it reads the bytes once, handles prefabs, fonts, text
 * and audio directly, and passes images, videos and JSON asset files to their own methods. Images
 * are the only kind that yields sub-assets, namely sprites described by a settings file beside the
 * image. The import methods log expected failures and return null, while unreadable image settings
 * cost only a warning and the texture is still imported.
 */
using System.Numerics;
using System.Text.Json;
using Tarvelo.Engine.Assets.Serialization;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Assets;

/// <summary>
/// Turns one source file into assets, for the built-in resources at run time and for the bundle packer. The
/// file's extension decides what it is (AssetFormats.md lists them); the asset is named after the file without
/// its extension. Images may have a "&lt;file&gt;.meta" beside them with texture settings and sprite rectangles.
/// </summary>
public static class SourceImporter
{
    /// <summary>The main asset of a file and its sub-assets (the sprites of a sheet).</summary>
    public sealed record Imported(Core.Object main, IReadOnlyList<Core.Object> subAssets)
    {
        /// <summary>
        /// The main asset comes first, then the sub-assets in their own order.
        /// </summary>
        public IEnumerable<Core.Object> All => subAssets.Prepend(main);
    }

    /// <summary>
    /// Appended to the whole file name, so the settings of "hero.png" are in "hero.png.meta".
    /// </summary>
    public const string MetaSuffix = ".meta";

    /// <summary>
    /// The type also picks the branch in ImportFile. Types without a branch there, such as Material
    /// or AnimationClip, are read by ImportAssetFile as JSON, so a new JSON-based type needs only
    /// an entry here and a public parameterless constructor.
    /// </summary>
    private static readonly Dictionary<string, Type> sByExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        [".prefab"] = typeof(GameObject),
        [".png"] = typeof(Texture2D),
        [".jpg"] = typeof(Texture2D),
        [".jpeg"] = typeof(Texture2D),
        [".tga"] = typeof(Texture2D),
        [".mat"] = typeof(Material),
        [".shader"] = typeof(Shader),
        [".anim"] = typeof(AnimationClip),
        [".playable"] = typeof(TimelineAsset),
        [".asset"] = typeof(Core.Object),
        [".ttf"] = typeof(Font),
        [".otf"] = typeof(Font),
        [".ttc"] = typeof(Font),
        [".wav"] = typeof(AudioClip),
        [".video"] = typeof(VideoClip),
        [".txt"] = typeof(TextAsset),
        [".json"] = typeof(TextAsset),
        [".bytes"] = typeof(TextAsset),
        [".csv"] = typeof(TextAsset),
        [".tsv"] = typeof(TextAsset),
        [".xml"] = typeof(TextAsset),
        [".html"] = typeof(TextAsset),
        [".yaml"] = typeof(TextAsset),
        [".md"] = typeof(TextAsset),
        [".glsl"] = typeof(TextAsset),
        [".vert"] = typeof(TextAsset),
        [".frag"] = typeof(TextAsset),
    };

    /// <summary>Extensions of scene files; they are not assets of their own (see <see cref="SceneFileSource"/>).</summary>
    public const string SceneExtension = ".scene";

    /// <summary>The type a file gives by its extension (<see cref="Core.Object"/> for generic ".asset" files), or null.</summary>
    public static Type? MainTypeOf(string path)
    {
        if (path.EndsWith(MetaSuffix, StringComparison.OrdinalIgnoreCase)) return null;
        // Only the last extension counts and its case does not matter: "hero.prefab.JSON" is a
        // TextAsset. A file without an extension finds no entry and gives null.
        return sByExtension.TryGetValue(Path.GetExtension(path), out var t) ? t : null;
    }

    /// <summary>Imports a file; null (with a warning or error line) when it is not a supported or readable asset file.</summary>
    public static Imported? ImportFile(string path, IAssetResolver? resolver = null)
    {
        var type = MainTypeOf(path);
        if (type is null)
        {
            Debug.LogWarning($"{path}: not an asset file; skipped");
            return null;
        }
        var name = Path.GetFileNameWithoutExtension(path);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"{path}: {e.Message}");
            return null;
        }
        // Decoding waits until a branch calls this, so images, fonts and sounds are not decoded as
        // text. Going through TextAsset gives the JSON readers the same text that a text asset of
        // these bytes would show.
        var text = () => new TextAsset(bytes).text;
        Imported? result = null;
        if (type == typeof(GameObject))
        {
            var go = SerializedTree.ReadPrefab(text(), resolver, path);
            if (go is not null)
            {
                // The file name replaces the name saved on the root. JSON asset files work the
                // other way round: there a saved name wins.
                go.name = name;
                result = new Imported(go, Array.Empty<Core.Object>());
            }
        }
        else if (type == typeof(Texture2D)) result = ImportImage(path, name, bytes);
        else if (type == typeof(Font)) result = new Imported(new Font(name, bytes), Array.Empty<Core.Object>());
        else if (type == typeof(TextAsset)) result = new Imported(new TextAsset(bytes) { name = name }, Array.Empty<Core.Object>());
        else if (type == typeof(AudioClip))
        {
            var clip = AudioClip.FromWav(name, bytes);
            if (clip is null) Debug.LogError($"{path}: not a PCM WAVE file");
            else result = new Imported(clip, Array.Empty<Core.Object>());
        }
        else if (type == typeof(VideoClip)) result = ImportVideo(path, name, text());
        else result = ImportAssetFile(path, name, type, text(), resolver);
        return result;
    }

    /// <summary>
    /// Reads a JSON asset file: {"type": full or short type name (optional when the extension says it),
    /// "name": optional (the file name otherwise), "fields": saved fields}.
    /// </summary>
    private static Imported? ImportAssetFile(string path, string name, Type type, string json, IAssetResolver? resolver)
    {
        try
        {
            // Comments and trailing commas are accepted here and in image settings, but not in
            // ".video" files, which are parsed with the default options.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var top = doc.RootElement;
            // Caught by the handler below, so a wrong top-level kind is reported like a syntax
            // error.
            if (top.ValueKind != JsonValueKind.Object) throw new JsonException("expected an object");
            var typeName = SerializedTree.Text(top, "type");
            if (typeName.Length > 0)
            {
                var named = TypeRegistry.Resolve(typeName);
                // The named type must fit the extension: a ".mat" file may name Material or a
                // subclass, but not Shader. For ".asset" the base is Core.Object, so any type the
                // registry knows passes and the next check does the filtering.
                if (named is null || !type.IsAssignableFrom(named))
                {
                    Debug.LogError($"{path}: unknown asset type '{typeName}'");
                    return null;
                }
                type = named;
            }
            // CreateInstance below needs a concrete type with a public parameterless constructor.
            // Components and GameObjects derive from Core.Object too, so a ".asset" file could
            // name one; they are refused here. A file that names no type is checked with the type
            // its extension gave.
            if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null || typeof(Component).IsAssignableFrom(type) || type == typeof(GameObject))
            {
                Debug.LogError($"{path}: '{TypeRegistry.NameOf(type)}' is not an asset type that a file can hold");
                return null;
            }
            var asset = (Core.Object)Activator.CreateInstance(type)!;
            var ownName = SerializedTree.Text(top, "name");
            asset.name = ownName.Length > 0 ? ownName : name;
            // Without "fields" the asset keeps the values its constructor set. The raw text is
            // passed on as a string, so nothing depends on the document after it is disposed.
            if (top.TryGetProperty("fields", out var fields))
                SerializedTree.ReadAssetFields(asset, fields.GetRawText(), resolver, path);
            return new Imported(asset, Array.Empty<Core.Object>());
        }
        catch (JsonException e)
        {
            Debug.LogError($"{path}: not a readable asset file: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The initial values apply when there is no settings file or when a key is missing from it.
    /// </summary>
    private sealed class ImageMeta
    {
        public TextureWrapMode wrapMode = TextureWrapMode.Repeat;
        public FilterMode filterMode = FilterMode.Bilinear;
        public bool sprite;
        public float pixelsPerUnit = 100f;
        public Vector2 pivot = new(0.5f, 0.5f);
        public List<SpriteMeta> sprites = new();
    }

    /// <summary>
    /// One rectangle of a sheet. ReadImageMeta sets each field, so the initial values here matter
    /// only for an object made elsewhere.
    /// </summary>
    private sealed class SpriteMeta
    {
        public string name = "";
        public Rect rect;
        public Vector2 pivot = new(0.5f, 0.5f);
        public Vector4 border;
    }

    private static Imported? ImportImage(string path, string name, byte[] bytes)
    {
        var texture = new Texture2D { name = name };
        // The image must be decoded before the sprites are made, since a full-size sprite takes
        // its rectangle from the texture's width and height.
        if (!texture.LoadImage(bytes))
        {
            Debug.LogError($"{path}: not a PNG, JPEG or TGA image");
            return null;
        }
        var meta = ReadImageMeta(path + MetaSuffix);
        texture.wrapMode = meta.wrapMode;
        texture.filterMode = meta.filterMode;
        var subs = new List<Core.Object>();
        // A non-empty sprite list wins over the "sprite" flag. With neither, the texture is
        // imported without sub-assets.
        if (meta.sprites.Count > 0)
        {
            foreach (var s in meta.sprites)
            {
                // Sprites of one sheet share the texture and pixelsPerUnit; rectangle, pivot and
                // border are their own.
                var sprite = Sprite.Create(texture, s.rect, s.pivot, meta.pixelsPerUnit, s.border);
                sprite.name = s.name;
                subs.Add(sprite);
            }
        }
        else if (meta.sprite)
        {
            subs.Add(Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), meta.pivot, meta.pixelsPerUnit));
        }
        return new Imported(texture, subs);
    }

    /// <summary>
    /// Returns settings in every case it handles, never null. Values are stored as they are read,
    /// so when a later one fails, those before it stay in force: if the third sprite is malformed,
    /// the first two are kept and the rest are not read.
    /// </summary>
    private static ImageMeta ReadImageMeta(string metaPath)
    {
        var meta = new ImageMeta();
        if (!File.Exists(metaPath)) return meta;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(metaPath), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var top = doc.RootElement;
            if (top.TryGetProperty("wrapMode", out var w)) meta.wrapMode = ParseEnum<TextureWrapMode>(w);
            if (top.TryGetProperty("filterMode", out var f)) meta.filterMode = ParseEnum<FilterMode>(f);
            if (top.TryGetProperty("sprite", out var sp)) meta.sprite = sp.ValueKind == JsonValueKind.True;
            if (top.TryGetProperty("pixelsPerUnit", out var ppu)) meta.pixelsPerUnit = ppu.GetSingle();
            // Must be read before the sprites, because a sprite without a pivot of its own takes
            // this one.
            if (top.TryGetProperty("pivot", out var pv)) meta.pivot = Vec2(pv);
            if (top.TryGetProperty("sprites", out var list))
            {
                foreach (var s in list.EnumerateArray())
                {
                    // Needs at least four numbers, in the order of the Rect constructor: [0, 16,
                    // 32, 32] gives Rect(0, 16, 32, 32). Further numbers are ignored.
                    var r = s.GetProperty("rect").EnumerateArray().Select(x => x.GetSingle()).ToArray();
                    // A missing border means four zeros; one that is given needs four numbers as
                    // well.
                    var b = s.TryGetProperty("border", out var bj) ? bj.EnumerateArray().Select(x => x.GetSingle()).ToArray() : new float[4];
                    // "rect" and "name" are required, and GetProperty throws KeyNotFoundException
                    // without them. The sprite joins the list only once all its values have been
                    // read.
                    meta.sprites.Add(new SpriteMeta
                    {
                        name = s.GetProperty("name").GetString() ?? "",
                        rect = new Rect(r[0], r[1], r[2], r[3]),
                        pivot = s.TryGetProperty("pivot", out var p) ? Vec2(p) : meta.pivot,
                        border = new Vector4(b[0], b[1], b[2], b[3]),
                    });
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or IndexOutOfRangeException or FormatException)
        {
            // The caught types match the ways a value can be wrong: bad syntax, a value of the
            // wrong kind, a missing required key, too few numbers in an array, or a number that
            // does not fit its type.
            Debug.LogWarning($"{metaPath}: unreadable image settings ignored: {e.Message}");
        }
        return meta;
    }

    private static Vector2 Vec2(JsonElement e)
    {
        // Fewer than two numbers raise IndexOutOfRangeException, which ReadImageMeta catches.
        var a = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        return new Vector2(a[0], a[1]);
    }

    /// <summary>
    /// A number is taken as the enum's underlying value, a string as a member name in any case, so
    /// "bilinear" and "Bilinear" both give FilterMode.Bilinear.
    /// </summary>
    private static T ParseEnum<T>(JsonElement e) where T : struct, Enum =>
        e.ValueKind == JsonValueKind.Number ? (T)Enum.ToObject(typeof(T), e.GetInt32()) : Enum.Parse<T>(e.GetString() ?? "", true);

    /// <summary>A ".video" file: {"frameRate": 30, "frames": [image files relative to it]}.</summary>
    private static Imported? ImportVideo(string path, string name, string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var top = doc.RootElement;
            // Only a missing rate defaults to 30; a value that is not a number throws and fails
            // the import.
            var rate = top.TryGetProperty("frameRate", out var fr) ? fr.GetDouble() : 30.0;
            var dir = Path.GetDirectoryName(path) ?? ".";
            // Frame paths start from the folder of the ".video" file: "clips/intro.video" with
            // frame "intro/001.png" reads "clips/intro/001.png". ToList forces all reads here,
            // while the document is still open and the handler below can catch a missing image.
            // One unreadable frame therefore fails the whole clip, and the encoded bytes of all
            // frames are in memory together.
            var frames = top.GetProperty("frames").EnumerateArray().Select(f => File.ReadAllBytes(Path.Combine(dir, f.GetString() ?? ""))).ToList();
            return new Imported(new VideoClip(name, rate, frames), Array.Empty<Core.Object>());
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or KeyNotFoundException)
        {
            Debug.LogError($"{path}: not a readable video file: {e.Message}");
            return null;
        }
    }
}
