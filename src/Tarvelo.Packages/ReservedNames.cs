namespace OrvexManager;

/// <summary>
/// File names in a project folder that belong to the package's own bookkeeping: no server list or archive
/// entry may write them.
/// </summary>
internal static class ReservedNames
{
    /// <summary>Suffix of a verified download's staging file, and of the staged server manifest.</summary>
    public const string StagingSuffix = ".download";
    public const string SaveSuffix = ".saving";

    public static bool IsReserved(string fileName, string archiveName)
    {
        var name = Path.GetFileName(fileName.Replace('\\', '/'));
        return name.Equals(OrvexConst.project_version, StringComparison.OrdinalIgnoreCase)
            || name.Equals(archiveName, StringComparison.OrdinalIgnoreCase)
            || name.EndsWith(DownloadFileRequest.TempSuffix, StringComparison.OrdinalIgnoreCase)
            || name.EndsWith(DownloadFileRequest.TempSuffix + DownloadFileRequest.SourceSuffix, StringComparison.OrdinalIgnoreCase)
            || name.EndsWith(SaveSuffix, StringComparison.OrdinalIgnoreCase)
            || name.EndsWith(StagingSuffix, StringComparison.OrdinalIgnoreCase);
    }
}
