using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;

namespace OrvexManager;

/// <summary>
/// The package's run-time state, one per run in the run's services: a new run (a new test host) starts with
/// an uninitialised package.
/// </summary>
internal sealed class PackageState
{
    public static PackageState Current => EngineContext.Current.Services.Get<PackageState>();

    public Profile[] profiles = [];
    public PackageLimits limits = new();
    public bool isInited;
    public IServerFilePath? serverFilePath;
    public Type? getProjectVersion;
    public readonly Dictionary<string, object?> async_cache = new(StringComparer.Ordinal);
    public readonly Dictionary<string, string> suffixs = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Dictionary<string, string>> assetBundleNameMapping = new(StringComparer.Ordinal);
    public RoutineStarter? routineStarter;

    // Bundle loading (main thread only).
    public readonly Dictionary<string, Dictionary<string, AssetBundle>> assetBundles = new(StringComparer.Ordinal);
    public readonly Dictionary<AssetBundle, List<string>> dependence_assetbundles = new(ReferenceEqualityComparer.Instance);
    public readonly Dictionary<AssetBundle, AssetBundle> depnecnce_deleted_bundles = new(ReferenceEqualityComparer.Instance);
    public AssetBundle? dependenceBundle;
    public string dependenceProjectName = "";
    public readonly Dictionary<string, AssetBundleCreateRequest> loading_assetbundle = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Dictionary<string, Dictionary<object, object>>> bundle_assets = new(StringComparer.Ordinal);
    public bool sweepStarted;

    /// <summary>Server manifest URL → the parsed manifest, for single-bundle downloads.</summary>
    public readonly Dictionary<string, ProjectBuildInfo> build_infos = new(StringComparer.Ordinal);

    /// <summary>Full target path → the download that is writing it now.</summary>
    public readonly Dictionary<string, DownloadFileRequest> downloadTargets = new(StringComparer.Ordinal);
}
