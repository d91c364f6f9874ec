using System.Text.Json;

namespace OrvexManager;

/// <summary>
/// A project version's build manifest, "project_build_info.json". On the device it is the record of the files
/// that are present and verified.
/// </summary>
public sealed class ProjectBuildInfo
{
    public string projectName = "";
    public string displayName = "";
    public string[] dependenceProject = [];
    public BundleInfo[] bundleInfos = [];
    public string suffix = "";
    public string version = "";
    public string update_message = "";
    public string update_date = "";

    // Built on first use from bundleInfos; never written.
    private Dictionary<string, string>? mBundleMd5;
    private List<BundleInfo>? mBundleList;

    public ProjectBuildInfo()
    {
    }

    public ProjectBuildInfo(string projectName) => this.projectName = projectName;

    private Dictionary<string, string> BundleMd5
    {
        get
        {
            if (mBundleMd5 is not null) return mBundleMd5;
            mBundleMd5 = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var b in bundleInfos) mBundleMd5[b.bundleName] = b.md5;
            return mBundleMd5;
        }
    }

    private List<BundleInfo> BundleList => mBundleList ??= new List<BundleInfo>(bundleInfos);

    public bool EqualBundleFile(string bundleName, string md5) =>
        BundleMd5.TryGetValue(bundleName, out var known) && string.Equals(known, md5, StringComparison.Ordinal);

    /// <summary>Records a file (the last entry of that name, or a new one) and saves; false when saving failed.</summary>
    public bool UpdateBundleFile(string bundleName, long size, string md5)
    {
        SetBundleFile(bundleName, size, md5);
        return Save();
    }

    /// <summary>Drops the last entry of that name and saves; false when saving failed.</summary>
    public bool RemoveBundleFile(string bundleName)
    {
        var list = BundleList;
        var i = list.FindLastIndex(b => b.bundleName == bundleName);
        if (i >= 0) list.RemoveAt(i);
        bundleInfos = list.ToArray();
        // The digest lookup follows the record: an earlier entry of the name (if any) now answers, else none.
        var earlier = list.FindLastIndex(b => b.bundleName == bundleName);
        if (earlier >= 0) BundleMd5[bundleName] = list[earlier].md5;
        else BundleMd5.Remove(bundleName);
        return Save();
    }

    /// <summary>Records a file without saving: callers that record many files in one frame save once.</summary>
    internal void SetBundleFile(string bundleName, long size, string md5)
    {
        var list = BundleList;
        var i = list.FindLastIndex(b => b.bundleName == bundleName);
        if (i >= 0)
        {
            list[i].bundleSize = size;
            list[i].md5 = md5;
        }
        else
        {
            list.Add(new BundleInfo { bundleName = bundleName, bundleSize = size, md5 = md5 });
        }
        bundleInfos = list.ToArray();
        BundleMd5[bundleName] = md5;
    }

    /// <summary>
    /// Drops every entry of the given names without saving, digests included: a file about to be replaced must
    /// not stay recorded while its new content is unverified.
    /// </summary>
    internal bool ForgetBundleFiles(IEnumerable<string> names)
    {
        var drop = new HashSet<string>(names, StringComparer.Ordinal);
        var list = BundleList;
        var removed = list.RemoveAll(b => drop.Contains(b.bundleName));
        foreach (var n in drop) BundleMd5.Remove(n);
        bundleInfos = list.ToArray();
        return removed > 0;
    }

    /// <summary>
    /// Writes the manifest to the project's device folder through a temporary file and a rename, so a crash
    /// never leaves half a manifest. Nothing for a manifest without a project name. False (and an error line)
    /// when it could not be written.
    /// </summary>
    public bool Save()
    {
        if (string.IsNullOrEmpty(projectName)) return true;
        string path;
        try
        {
            path = OrvexTools.LocalResPath(projectName, OrvexConst.project_build_info);
        }
        catch (ArgumentException e)
        {
            Tarvelo.Engine.Core.Debug.LogError(e.Message);
            return false;
        }
        return OrvexTools.WriteAllTextAtomic(path, ToJson());
    }

    /// <summary>Takes the header fields of <paramref name="other"/>; the project name and file list stay.</summary>
    public void Copy(ProjectBuildInfo other)
    {
        update_message = other.update_message;
        update_date = other.update_date;
        dependenceProject = other.dependenceProject;
        displayName = other.displayName;
        suffix = other.suffix;
        version = other.version;
    }

    public string ToJson() => JsonSerializer.Serialize(this, PackageJson.Options);

    /// <summary>Parses a manifest; absent arrays read as empty. Throws <see cref="JsonException"/> on bad text.</summary>
    public static ProjectBuildInfo FromJson(string text)
    {
        var info = JsonSerializer.Deserialize<ProjectBuildInfo>(text, PackageJson.Options)
            ?? throw new JsonException("empty manifest");
        info.projectName ??= "";
        info.displayName ??= "";
        info.dependenceProject ??= [];
        info.bundleInfos = (info.bundleInfos ?? []).Where(b => b is not null).ToArray();
        foreach (var b in info.bundleInfos)
        {
            b.bundleName ??= "";
            b.md5 ??= "";
        }
        info.suffix ??= "";
        info.version ??= "";
        info.update_message ??= "";
        info.update_date ??= "";
        return info;
    }
}
