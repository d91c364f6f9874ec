using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Tarvelo.Engine.Core;

namespace OrvexManager;

/// <summary>
/// Copies files shipped in the app into the project's device folder, at most 30 at once, recording each copied
/// file in the device manifest. Only an extraction that brought every differing entry over replaces the
/// device manifest with the built-in one.
/// </summary>
public sealed class ExtractResRequest : CustomAsyncOperation<ExtractResRequest>
{
    public const int extract_res_count = 30;

    private readonly Queue<BundleInfo> all_need_extract = new();
    private readonly List<(CopyFileRequest copy, BundleInfo entry)> copy_files = new();
    private readonly List<BundleInfo> extractedFiles = new();
    private int all_count;

    /// <summary>Copies running now.</summary>
    public int runningCount => copy_files.Count(c => !c.copy.isDone);

    internal IEnumerator ExtractFromCheck(string projectName)
    {
        var check = AssetBundleManager.CheckResUpdate(projectName);
        yield return check;
        if (!string.IsNullOrEmpty(check.error))
        {
            Completed(check.error);
            yield break;
        }
        yield return Extract(check.result!, partial: false);
    }

    /// <param name="partial">
    /// True when the entries are only part of what differs (files of a server update that the app already
    /// ships): they are recorded one by one and the device manifest is never replaced.
    /// </param>
    internal IEnumerator Extract(CheckUpdateResult result, bool partial)
    {
        var projectName = result.projectName;
        if (result.updateType == UpdateType.DontNeedUpdate)
        {
            Completed();
            yield break;
        }
        var builtIn = AssetBundleManager.IsHaveBuiltInRes(projectName);
        yield return builtIn;
        if (!builtIn.isHave)
        {
            Completed(string.Format(CultureInfo.InvariantCulture, "释放资源失败!未查询到内置资源{0}!", projectName));
            yield break;
        }
        if (result.updateType != UpdateType.ExtractLocal)
        {
            var text = string.Format(CultureInfo.InvariantCulture, "释放资源出错,未知类型{0}", result.updateType);
            Debug.LogError(text);
            Completed(text);
            yield break;
        }
        var manifestPath = OrvexTools.BuildInDataPath(projectName, OrvexConst.project_build_info);
        var read = new BuiltInText();
        yield return read.Read(manifestPath);
        ProjectBuildInfo shipped;
        try
        {
            if (read.error.Length > 0) throw new IOException(read.error);
            shipped = ProjectBuildInfo.FromJson(read.text);
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            Completed(string.Format(CultureInfo.InvariantCulture, "释放资源出错:读取内置清单失败:{0} error:{1}", manifestPath, e.Message));
            yield break;
        }
        var working = OrvexTools.LocalProjectBuildInfo(projectName);
        working.Copy(shipped);
        var folder = OrvexTools.DataPath(projectName);
        foreach (var entry in result.need_update_bundles)
            if (entry is not null) all_need_extract.Enqueue(entry);
        all_count = all_need_extract.Count;
        // Files about to be replaced stop being recorded first, so a crash mid-copy never leaves a record
        // that vouches for content it does not describe.
        if (working.ForgetBundleFiles(all_need_extract.Select(e => e.bundleName))) working.Save();

        var finished = new List<BundleInfo>();
        while (all_need_extract.Count > 0 || copy_files.Count > 0)
        {
            while (all_need_extract.Count > 0 && !copy_files.Any(c => c.copy.isDone && !string.IsNullOrEmpty(c.copy.error)) && copy_files.Count < extract_res_count)
            {
                var entry = all_need_extract.Dequeue();
                if (!PackageNames.IsInside(folder, entry.bundleName) || ReservedNames.IsReserved(entry.bundleName, projectName + ".zip")) continue;
                var copy = FileTools.Copy(OrvexTools.BuildInDataPath(projectName, entry.bundleName), OrvexTools.LocalResPath(projectName, entry.bundleName));
                if (copy is null) continue;
                copy_files.Add((copy, entry));
            }
            finished.Clear();
            for (var i = copy_files.Count - 1; i >= 0; i--)
            {
                var (copy, entry) = copy_files[i];
                if (!copy.isDone || !string.IsNullOrEmpty(copy.error)) continue;
                copy_files.RemoveAt(i);
                finished.Add(entry);
            }
            if (finished.Count > 0)
            {
                // One save per frame, however many copies ended in it.
                foreach (var entry in finished)
                {
                    extractedFiles.Add(entry);
                    working.SetBundleFile(entry.bundleName, entry.bundleSize, entry.md5);
                }
                working.Save();
            }
            progress = all_count == 0 ? 0f : extractedFiles.Count / (float)all_count;
            var failed = copy_files.Count > 0 && copy_files.All(c => c.copy.isDone && !string.IsNullOrEmpty(c.copy.error));
            var drained = all_need_extract.Count == 0 && copy_files.All(c => c.copy.isDone);
            if (failed || drained) break;
            yield return null;
        }
        if (copy_files.Any(c => c.copy.isDone && !string.IsNullOrEmpty(c.copy.error)))
        {
            var sb = new StringBuilder("释放资源出错:").Append('\n');
            foreach (var (copy, _) in copy_files)
                if (copy.isDone && !string.IsNullOrEmpty(copy.error)) sb.Append(copy.error).Append('\n');
            Completed(sb.ToString());
            yield break;
        }
        if (!partial && shipped.bundleInfos.All(b => working.EqualBundleFile(b.bundleName, b.md5)))
        {
            var copyManifest = FileTools.Copy(manifestPath, OrvexTools.LocalResPath(projectName, OrvexConst.project_build_info));
            if (copyManifest is not null) yield return copyManifest;
            AssetBundleManager.InstallFinished(projectName);
            Completed(copyManifest?.error ?? "");
            yield break;
        }
        AssetBundleManager.InstallFinished(projectName);
        Completed();
    }
}
