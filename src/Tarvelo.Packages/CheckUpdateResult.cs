/*
 * Carries the findings of an update check to its callers, and also tells an extraction which
 * entries to take. The fields are plain and mutable, and a running check fills them step by step.
 */
using System.Globalization;
using System.Text;

namespace OrvexManager;

/// <summary>The answer of an update check: the next step, the entries concerned and their size.</summary>
public sealed class CheckUpdateResult
{
    public UpdateType updateType;
    /// <summary>
    /// In bytes: the archive's length or the sum of the listed entries. It stays 0 when the
    /// archive's size is unknown or the check chose ExtractLocal.
    /// </summary>
    public long updateSize;
    public string message = "";
    public string[] need_update_files = [];
    public string projectName = "";
    public BundleInfo[] need_update_bundles = [];
    public string version = "";
    public string updateDate = "";

    public CheckUpdateResult()
    {
    }

    public CheckUpdateResult(string projectName) => this.projectName = projectName ?? "";

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append("projectName:").Append(projectName).Append('\n');
        sb.Append("UpdateType:").Append(updateType.ToString()).Append('\n');
        // The factor is 1/1024, so 1536 bytes print as "1.5kb".
        sb.Append("updateSize:").Append((updateSize * 0.0009765625).ToString(CultureInfo.InvariantCulture)).Append("kb").Append('\n');
        sb.Append("message:").Append(message).Append('\n');
        sb.Append("version:").Append(version).Append('\n');
        sb.Append("update_date:").Append(updateDate).Append('\n');
        sb.Append("需要更新的文件列表:").Append('\n');
        foreach (var b in need_update_bundles) sb.Append(b.bundleName).Append('\n');
        return sb.ToString();
    }
}
