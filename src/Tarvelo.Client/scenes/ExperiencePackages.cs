using OrvexManager;

namespace Tarvelo.Client.Scenes;

/// <summary>A package request as the experience preparation watches it: done, progress, error text.</summary>
public interface IPendingPackageWork
{
    bool isDone { get; }

    float progress { get; }

    /// <summary>Empty on success.</summary>
    string error { get; }
}

/// <summary>A pending update check; <see cref="result"/> is read once it is done.</summary>
public interface IPendingPackageCheck : IPendingPackageWork
{
    CheckUpdateResult? result { get; }
}

/// <summary>
/// The package calls the experience preparation makes. The run's packages answer them; a test that must control
/// a request frame by frame gives its own (<see cref="ExperiencePreparation.packages"/>).
/// </summary>
public interface IExperiencePackages
{
    IPendingPackageCheck CheckResUpdate(string project);

    /// <summary>Null when the package gives no request.</summary>
    IPendingPackageWork? ExtractRes(string project);

    /// <summary>Null when the package gives no request.</summary>
    IPendingPackageWork? UpdateOrDownloadRes(CheckUpdateResult result);

    /// <summary>Starts loading the project's shaders; the caller does not wait for it.</summary>
    void LoadShaders(string project);
}

/// <summary>The run's package manager behind <see cref="IExperiencePackages"/>.</summary>
public sealed class OrvexExperiencePackages : IExperiencePackages
{
    public const string ShaderBundle = "shaders";

    public IPendingPackageCheck CheckResUpdate(string project) => new Check(AssetBundleManager.CheckResUpdate(project));

    public IPendingPackageWork? ExtractRes(string project) =>
        AssetBundleManager.ExtractRes(project) is { } request ? new Work<ExtractResRequest>(request) : null;

    public IPendingPackageWork? UpdateOrDownloadRes(CheckUpdateResult result) =>
        AssetBundleManager.UpdateOrDownloadRes(result) is { } request ? new Work<UpdateOrDownloadResRequest>(request) : null;

    public void LoadShaders(string project) => AssetBundleManager.LoadAllAssetsAsync(project, ShaderBundle);

    private class Work<T> : IPendingPackageWork where T : CustomAsyncOperation<T>
    {
        protected readonly T mRequest;

        public Work(T request) => mRequest = request;

        public bool isDone => mRequest.isDone;
        public float progress => mRequest.progress;
        public string error => mRequest.error;
    }

    private sealed class Check : Work<CheckResUpdateRequest>, IPendingPackageCheck
    {
        public Check(CheckResUpdateRequest request) : base(request) { }

        public CheckUpdateResult? result => mRequest.result;
    }
}
