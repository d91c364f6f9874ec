namespace OrvexManager;

/// <summary>What an update check asks the caller to do next.</summary>
public enum UpdateType
{
    Update = 0,
    Download = 1,
    DownloadZip = 2,
    ExtractLocal = 3,
    ExtractLocalZip = 4,
    DontNeedUpdate = 5,
    Error = 6,
}
