namespace OrvexManager;

/// <summary>One file of a project: its name inside the project folder, size and MD5 (32 lower-case hex digits).</summary>
public sealed class BundleInfo
{
    public string bundleName = "";
    public long bundleSize;
    public string md5 = "";
}
