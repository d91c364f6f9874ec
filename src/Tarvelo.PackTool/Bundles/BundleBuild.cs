/*
 * Turns a project's source files into asset bundles plus one manifest bundle named after the
 * platform. Run first maps source paths to bundles, then imports the files and hands the results
 * to one builder per bundle, checks names, and only then writes. Importing is recursive: a file's
 * references go to Resolver, which calls Import for the files they may mean. The path map, the
 * import cache and the set of running imports are shared by these steps, so CollectSources has to
 * come before the first Import.
 */
using System.Security.Cryptography;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Assets.Serialization;
using Tarvelo.Engine.Core;
using Tarvelo.PackTool.Importers;

namespace Tarvelo.PackTool.Bundles;

/// <summary>
/// Builds the bundles of one project: imports every source file, gives each asset to its bundle, writes the
/// bundles and the platform's manifest bundle. References in sources name assets by file name (or by path from
/// the source folder) and may cross bundles; the writer turns them into bundle + name and records the
/// dependency. Output depends only on the sources: files are visited in ordinal path order and nothing
/// time- or machine-dependent is written.
/// </summary>
public sealed class BundleBuild
{
    private readonly string mSource;
    private readonly ProjectFile mProject;
    private readonly string mPlatform;
    private readonly Dictionary<string, string> mBundleOf = new(StringComparer.Ordinal); // relative path → bundle
    /// <summary>
    /// Finished imports by relative path. Run's two passes and the resolver all go through it, so a
    /// file is imported once and references to it share the same objects.
    /// </summary>
    private readonly Dictionary<string, Entry?> mImported = new(StringComparer.Ordinal);
    /// <summary>
    /// Paths whose import has begun but not ended; meeting one again means a reference cycle.
    /// </summary>
    private readonly HashSet<string> mImporting = new(StringComparer.Ordinal);
    private readonly List<string> mWarnings = new();

    /// <summary>An imported file: an asset with its sub-assets, or the roots of a scene.</summary>
    private sealed record Entry(string path, string bundle, Engine.Core.Object? main, IReadOnlyList<Engine.Core.Object> subs,
        IReadOnlyList<GameObject>? sceneRoots)
    {
        /// <summary>
        /// A scene has roots and no main asset; other entries have a main asset and no roots.
        /// </summary>
        public bool isScene => sceneRoots is not null;
    }

    public BundleBuild(string sourceDir, string platform)
    {
        mSource = Path.GetFullPath(sourceDir);
        mProject = ProjectFile.Read(mSource);
        mPlatform = platform;
    }

    public ProjectFile project => mProject;

    /// <summary>Writes every bundle and the manifest bundle into <paramref name="outDir"/>; returns the file names written.</summary>
    public IReadOnlyList<string> Run(string outDir)
    {
        CollectSources();
        // Kept in project order, which is also the order of writing and of the returned names; the
        // manifest bundle's name comes last.
        var builders = new List<(string file, AssetBundleBuilder builder)>();
        foreach (var (bundle, _) in mProject.bundles)
            builders.Add((mProject.BundleFileName(bundle), new AssetBundleBuilder(mProject.BundleFileName(bundle))));

        // Every asset joins its bundle before any bundle is written, so references across bundles can be named.
        foreach (var rel in mBundleOf.Keys.Order(StringComparer.Ordinal))
        {
            // May return an entry already imported because an earlier file referred to it. Scenes
            // are imported in this pass too, but join their bundles in the next one.
            var entry = Import(rel);
            if (entry is null || entry.isScene) continue;
            var builder = builders.First(b => b.file == mProject.BundleFileName(entry.bundle)).builder;
            // The main asset goes in before its sub-assets, which are attached to it by its name.
            builder.Add(entry.main!);
            foreach (var sub in entry.subs) builder.AddSubAsset(entry.main!.name, sub);
        }
        foreach (var rel in mBundleOf.Keys.Order(StringComparer.Ordinal))
        {
            var entry = Import(rel);
            if (entry is null || !entry.isScene) continue;
            // A scene is known by its bare file name, without folder or extension.
            builders.First(b => b.file == mProject.BundleFileName(entry.bundle)).builder
                .AddScene(Path.GetFileNameWithoutExtension(rel), entry.sceneRoots!);
        }
        // Needs the imports finished, since it compares their asset names, and runs before the
        // output folder is touched, so a clash writes nothing.
        CheckUniqueNames();

        Directory.CreateDirectory(outDir);
        var manifest = new AssetBundleManifest();
        var written = new List<string>();
        foreach (var (file, builder) in builders)
        {
            // Build comes before the dependencies are read, because the writer records them as it
            // turns references into names.
            var bytes = builder.Build();
            File.WriteAllBytes(Path.Combine(outDir, file), bytes);
            // The first 32 of the 64 hex digits of SHA-256, taken over the exact bytes written, so
            // equal content gives an equal hash.
            manifest.Set(file, builder.dependencies, Convert.ToHexStringLower(SHA256.HashData(bytes))[..32]);
            written.Add(file);
        }
        var manifestBundle = new AssetBundleBuilder(mPlatform);
        manifestBundle.Add(manifest);
        File.WriteAllBytes(Path.Combine(outDir, mPlatform), manifestBundle.Build());
        written.Add(mPlatform);
        return written;
    }

    public IReadOnlyList<string> warnings => mWarnings;

    private void CollectSources()
    {
        foreach (var (bundle, sources) in mProject.bundles)
        {
            foreach (var source in sources)
            {
                // Resolves ".." parts and absolute paths first, so that the check below compares
                // full paths.
                var full = Path.GetFullPath(Path.Combine(mSource, source));
                if (!full.StartsWith(mSource, StringComparison.Ordinal))
                    throw new PackException($"bundle '{bundle}': source '{source}' is outside the project folder");
                IEnumerable<string> files;
                if (Directory.Exists(full)) files = Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories);
                else if (File.Exists(full)) files = new[] { full };
                else throw new PackException($"bundle '{bundle}': source '{source}' does not exist");
                foreach (var file in files)
                {
                    // Forward slashes on every platform keep the keys, their sort order and path
                    // references the same.
                    var rel = Path.GetRelativePath(mSource, file).Replace('\\', '/');
                    // The project file and meta files are expected beside assets, so they are
                    // passed over without a warning.
                    if (rel == ProjectFile.FileName || rel.EndsWith(SourceImporter.MetaSuffix, StringComparison.OrdinalIgnoreCase)) continue;
                    if (!IsAssetFile(rel))
                    {
                        mWarnings.Add($"{rel}: not an asset file; skipped");
                        continue;
                    }
                    // A file may be reached twice within one bundle, say through "textures" and
                    // "textures/logo.png", but two bundles may not both own it.
                    if (mBundleOf.TryGetValue(rel, out var other) && other != bundle)
                        throw new PackException($"{rel} is listed in bundles '{other}' and '{bundle}'");
                    mBundleOf[rel] = bundle;
                }
            }
        }
    }

    /// <summary>
    /// These three kinds match the three branches of Import; a new kind of source has to be added
    /// in both places.
    /// </summary>
    private static bool IsAssetFile(string rel) =>
        MeshImporter.Handles(rel) || SourceImporter.MainTypeOf(rel) is not null ||
        rel.EndsWith(SourceImporter.SceneExtension, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Expects a path that CollectSources has recorded, as the bundle lookup throws for an unknown
    /// key. A failed import throws and is not cached.
    /// </summary>
    private Entry? Import(string rel)
    {
        if (mImported.TryGetValue(rel, out var done)) return done;
        // If a refers to b and b back to a, the second call for a finds it still in the set and
        // stops here instead of recursing without end.
        if (!mImporting.Add(rel)) throw new PackException($"{rel} refers to itself through other assets");
        var path = Path.Combine(mSource, rel);
        var bundle = mBundleOf[rel];
        Entry? entry;
        try
        {
            if (MeshImporter.Handles(rel))
                entry = new Entry(rel, bundle, MeshImporter.Import(path), Array.Empty<Engine.Core.Object>(), null);
            else if (rel.EndsWith(SourceImporter.SceneExtension, StringComparison.OrdinalIgnoreCase))
            {
                // Reading the scene resolves its references through the resolver, which can start
                // further imports before this one ends.
                var roots = SerializedTree.ReadSceneRoots(File.ReadAllText(path), new Resolver(this), rel)
                    ?? throw new PackException($"{rel}: not a readable scene file");
                entry = new Entry(rel, bundle, null, Array.Empty<Engine.Core.Object>(), roots);
            }
            else
            {
                var imported = SourceImporter.ImportFile(path, new Resolver(this))
                    ?? throw new PackException($"{rel}: could not be imported");
                entry = new Entry(rel, bundle, imported.main, imported.subAssets, null);
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException or FormatException)
        {
            throw new PackException($"{rel}: {e.Message}");
        }
        finally
        {
            // Also runs on failure, so the set holds only imports that are still on the call
            // stack.
            mImporting.Remove(rel);
        }
        mImported[rel] = entry;
        return entry;
    }

    /// <summary>
    /// Within a bundle, main assets of one exact type must differ in more than letter case:
    /// textures "Logo" and "logo" clash, while a texture and a mesh may share a name. Scenes have
    /// no main asset and are passed over.
    /// </summary>
    private void CheckUniqueNames()
    {
        var seen = new Dictionary<(string bundle, string name, Type type), string>();
        foreach (var e in mImported.Values)
        {
            if (e?.main is not { } main) continue;
            var key = (e.bundle, main.name.ToLowerInvariant(), main.GetType());
            if (seen.TryGetValue(key, out var first))
                throw new PackException($"{e.path} and {first} give bundle '{e.bundle}' two {main.GetType().Name} assets named '{main.name}'");
            seen[key] = e.path;
        }
    }

    /// <summary>
    /// Finds what a source file refers to: a path from the source folder ("textures/logo") or a file name
    /// ("logo"), optionally limited to one bundle (short name or file name), of the expected type.
    /// </summary>
    private sealed class Resolver(BundleBuild owner) : IAssetResolver
    {
        /// <summary>
        /// Tries the matching files in ordinal path order and returns the first object that fits,
        /// so an ambiguous name gives the same answer on each build. Candidates are imported just
        /// to learn their types; null means none fitted.
        /// </summary>
        public Engine.Core.Object? ResolveAsset(AssetReference r, Type expected)
        {
            var candidates = owner.mBundleOf
                .Where(kv => r.Bundle.Length == 0 || kv.Value == r.Bundle || owner.mProject.BundleFileName(kv.Value) == r.Bundle)
                .Select(kv => kv.Key)
                .Where(rel => Matches(rel, r.Name))
                .Order(StringComparer.Ordinal);
            foreach (var rel in candidates)
            {
                var entry = owner.Import(rel);
                if (entry?.main is null) continue;
                // Without a sub-name the main asset wins if its type fits, else the first
                // sub-asset of that type is taken. With one, only sub-assets count and the name
                // must match in case.
                var found = r.SubName.Length == 0
                    ? (expected.IsInstanceOfType(entry.main) ? entry.main : entry.subs.FirstOrDefault(expected.IsInstanceOfType))
                    : entry.subs.FirstOrDefault(s => s.name == r.SubName && expected.IsInstanceOfType(s));
                if (found is not null) return found;
            }
            return null;
        }

        /// <summary>
        /// The file's extension is dropped before comparing, so "textures/logo.png" answers to
        /// "textures/logo" and "LOGO", but not to "ui/logo" or "logo.png". A name with a slash is
        /// compared with the whole path from the source folder.
        /// </summary>
        private static bool Matches(string rel, string name)
        {
            var noExt = rel[..^Path.GetExtension(rel).Length];
            return name.Contains('/')
                ? string.Equals(noExt, name.Trim('/'), StringComparison.OrdinalIgnoreCase)
                : string.Equals(Path.GetFileName(noExt), name, StringComparison.OrdinalIgnoreCase);
        }
    }
}
