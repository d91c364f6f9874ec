using System.Runtime.CompilerServices;
using Tarvelo.Engine.Core;

namespace OrvexManager;

/// <summary>
/// The package's run-time state, one per engine context: a new context (a new run, a new test host) starts
/// with an uninitialised package.
/// </summary>
internal sealed class PackageState
{
    private static readonly ConditionalWeakTable<EngineContext, PackageState> sStates = new();

    public static PackageState Current => sStates.GetValue(EngineContext.Current, _ => new PackageState());

    public Profile[] profiles = [];
    public bool isInited;
    public IServerFilePath? serverFilePath;
    public Type? getProjectVersion;
    public readonly Dictionary<string, object?> async_cache = new(StringComparer.Ordinal);
    public readonly Dictionary<string, string> suffixs = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Dictionary<string, string>> assetBundleNameMapping = new(StringComparer.Ordinal);
    public RoutineStarter? routineStarter;

    /// <summary>Full target path → the download that is writing it now.</summary>
    public readonly Dictionary<string, DownloadFileRequest> downloadTargets = new(StringComparer.Ordinal);
}
