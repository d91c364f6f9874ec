namespace OrvexManager;

/// <summary>One file of a batch download: where from, where to and the expected size in bytes.</summary>
public sealed class DownloadObjectInfo
{
    public string url = "";
    public string localfile = "";
    public long length;

    /// <summary>With no known length, the largest file accepted (0: any).</summary>
    internal long maxLength;
}
