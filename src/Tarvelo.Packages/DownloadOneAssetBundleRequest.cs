/*
 * Runs as a coroutine that picks one of two routes from the project's update mode. The app route
 * copies the platform's manifest bundle first, reads the dependency names from it, then copies
 * each dependency and the bundle itself. The server route works in passes: fetch version and
 * manifest, refresh the platform bundle, hash the local files, download those that differ, and
 * check again in the next pass. Both keep the device manifest in step with the disk by forgetting
 * a file's entry before replacing the file and recording it only afterwards. Nested coroutines
 * hand results back through fields or a callback.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;

namespace OrvexManager;

/// <summary>
/// Makes one bundle and the bundles it needs present and verified, from the server (UPDATE) or from the app's
/// copy (LOCAL). Files are only ever replaced by verified ones, and the device manifest records exactly the
/// files this request copied or checked.
/// </summary>
public sealed class DownloadOneAssetBundleRequest : CustomAsyncOperation<DownloadOneAssetBundleRequest>
{
    /// <summary>
    /// Success needs a pass that finds nothing to download, so at most two rounds of downloads can
    /// lead to it; a third round ends in the error after the loop.
    /// </summary>
    private const int MaxPasses = 3;
    private const int ParallelDownloads = 10;

    public long CurrentSpeed { get; private set; }
    public UpdateType updateType { get; private set; }

    /// <summary>False when the file exists with the given digest; true otherwise. Never deletes anything.</summary>
    public static bool IsNeedUpdate(string localfile, string server_md5)
    {
        if (!File.Exists(localfile)) return true;
        try
        {
            // The comparison is exact, so the same digest in another letter case counts as
            // different.
            return OrvexTools.md5file(localfile) != server_md5;
        }
        catch (IOException)
        {
            // A file that can't be read can't be vouched for, so it is treated as one to replace.
            return true;
        }
    }

    internal IEnumerator Run(string projectName, string bundleName)
    {
        yield return WaitForInit();
        // The wait can itself end this request; going on would complete it a second time.
        if (isDone) yield break;
        var key = string.Format(CultureInfo.InvariantCulture, "{0}_{1}", projectName, bundleName);
        // Only LOCAL takes the app route; a project without a profile goes to the server route.
        if (AssetBundleManager.GetProfile(projectName)?.updateModel == UpdateMode.LOCAL) yield return FromApp(projectName, key);
        else yield return FromServer(projectName, key);
    }

    // ---- from the app's copy ----

    private IEnumerator FromApp(string projectName, string key)
    {
        updateType = UpdateType.ExtractLocal;
        var builtIn = AssetBundleManager.IsHaveBuiltInRes(projectName);
        yield return builtIn;
        if (!builtIn.isHave)
        {
            Completed("缺少资源:" + projectName);
            yield break;
        }
        var shipped = new BuiltInManifest();
        yield return shipped.Read(projectName);
        if (shipped.info is not { } info)
        {
            Completed(shipped.error);
            yield break;
        }
        var working = OrvexTools.LocalProjectBuildInfo(projectName);
        working.Copy(info);
        // Manifest names are compared exactly and in lower case: project "Demo", bundle "UI" and
        // suffix ".ab" give "demo_ui.ab".
        var fileName = (key + info.suffix).ToLowerInvariant();
        var platform = OrvexTools.GetCurrentPlatformName();
        var failure = "";
        // This file has to be on the device before the others, because the dependency list is read
        // from it below. An iterator can't have out parameters, so the callback carries the error
        // text back.
        yield return CopyOne(projectName, platform, info, working, e => failure = e);
        if (failure.Length > 0)
        {
            Completed(failure);
            yield break;
        }
        AssetBundleManager.DependenceBundle = null;
        var manifestBundle = AssetBundleManager.LoadAssetBundle(OrvexTools.LocalResPath(projectName, platform));
        // If the bundle or the manifest in it can't be loaded, the list is empty and just the
        // requested bundle is copied.
        var deps = manifestBundle?.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)?.GetAllDependencies(fileName) ?? [];
        manifestBundle?.Unload(true);
        // Dependencies come first and the requested bundle last. The first failure ends the
        // request, but files already copied stay in place and recorded.
        foreach (var name in deps.Append(fileName))
        {
            yield return CopyOne(projectName, name.ToLowerInvariant(), info, working, e => failure = e);
            if (failure.Length > 0)
            {
                Completed(failure);
                yield break;
            }
        }
        AssetBundleManager.InstallFinished(projectName);
        Completed();
    }

    /// <summary>Copies a built-in file unless the device already holds it with the shipped digest; records it either way.</summary>
    private static IEnumerator CopyOne(string projectName, string fileName, ProjectBuildInfo shipped, ProjectBuildInfo working, Action<string> fail)
    {
        string from, to;
        try
        {
            from = OrvexTools.BuildInDataPath(projectName, fileName);
            to = OrvexTools.LocalResPath(projectName, fileName);
        }
        catch (ArgumentException e)
        {
            fail(e.Message);
            yield break;
        }
        // Null when the shipped manifest doesn't list the file. Such a file is copied if missing,
        // but never hashed or recorded.
        var entry = shipped.bundleInfos.FirstOrDefault(b => b.bundleName == fileName);
        if (File.Exists(to))
        {
            // Without an entry there is no digest to compare with, so the existing file is kept as
            // it is.
            if (entry is null) yield break;
            var digest = OrvexTools.CaculateFileMD5(to);
            if (digest is not null) yield return digest;
            if (digest is null || !string.IsNullOrEmpty(digest.error))
            {
                fail(string.Format(CultureInfo.InvariantCulture, "计算md5失败:{0} error:{1}", to, digest?.error));
                yield break;
            }
            if (digest.md5 == entry.md5)
            {
                // The content already matches, so recording it is enough and the copy is skipped.
                working.UpdateBundleFile(entry.bundleName, entry.bundleSize, entry.md5);
                yield break;
            }
        }
        // The record must go before the copy starts: if the app stopped halfway, it would
        // otherwise still describe content that is no longer there.
        if (entry is not null && working.ForgetBundleFiles([fileName])) working.Save();
        var copy = FileTools.Copy(from, to);
        if (copy is not null) yield return copy;
        if (copy is null || !string.IsNullOrEmpty(copy.error))
        {
            fail(copy?.error ?? "copy failed");
            yield break;
        }
        if (entry is not null) working.UpdateBundleFile(entry.bundleName, entry.bundleSize, entry.md5);
    }

    // ---- from the server ----

    private IEnumerator FromServer(string projectName, string key)
    {
        var url = AssetBundleManager.GetProfile(projectName)?.url ?? "";
        var platform = OrvexTools.GetCurrentPlatformName();
        for (var pass = 0; pass < MaxPasses; pass++)
        {
            // Asked again in every pass, so a version published between two passes is picked up by
            // the next one.
            var versionRequest = AssetBundleManager.GetProjectVersion(projectName);
            if (versionRequest is not null) yield return versionRequest;
            if (versionRequest is null || !string.IsNullOrEmpty(versionRequest.error))
            {
                Completed(string.Format(CultureInfo.InvariantCulture, "获取{0}版本出错:{1}", projectName, versionRequest?.error));
                yield break;
            }
            var version = versionRequest.version;
            var cache = PackageState.Current.build_infos;
            string manifestUrl;
            try
            {
                manifestUrl = OrvexTools.ServerPath(url, projectName, version, OrvexConst.project_build_info);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                Completed(e.Message);
                yield break;
            }
            var working = OrvexTools.LocalProjectBuildInfo(projectName);
            // The manifest's address is built from the version too, so later passes on the same
            // version reuse the parsed manifest and skip the download.
            if (!cache.TryGetValue(manifestUrl, out var server))
            {
                // The server manifest is staged; only its header reaches the device record.
                var staged = OrvexTools.LocalResPath(projectName, OrvexConst.project_build_info + ReservedNames.StagingSuffix);
                // The manifest's size isn't known beforehand, so 0 is passed as length and the
                // configured limit caps what is accepted.
                var fetch = DownloadFileRequest.Download(manifestUrl, staged, 0, "", AssetBundleManager.limits.maxManifestBytes);
                if (fetch is not null) yield return fetch;
                if (fetch is null || !string.IsNullOrEmpty(fetch.error))
                {
                    Completed(string.Format(CultureInfo.InvariantCulture, "获取{0}: project_build_info.json 出错:{1}", projectName, fetch?.error));
                    yield break;
                }
                try
                {
                    // Parsing, reading and deleting share one try, so a staged file that can't be
                    // deleted also ends the request.
                    server = ProjectBuildInfo.FromJson(File.ReadAllText(staged));
                    File.Delete(staged);
                }
                catch (Exception e) when (e is JsonException or IOException)
                {
                    Completed(string.Format(CultureInfo.InvariantCulture, "获取{0}: project_build_info.json 出错:{1}", projectName, e.Message));
                    yield break;
                }
                // Stored only after parsing succeeded, so a broken manifest is fetched again by
                // the next request instead of being reused.
                cache[manifestUrl] = server;
                working.Copy(server);
                working.Save();
            }

            var platformEntry = server.bundleInfos.FirstOrDefault(b => b.bundleName == platform);
            var needManifest = new NeedCheck();
            // One file is passed in, so the answer is in need[0].
            yield return needManifest.Run([(OrvexTools.LocalResPath(projectName, platform), platformEntry?.md5 ?? "")]);
            if (needManifest.need[0])
            {
                string platformUrl = OrvexTools.ServerPath(url, projectName, version, platform);
                // Saved before the download begins, for the same reason as in CopyOne: no record
                // may outlive the content it describes.
                working.ForgetBundleFiles([platform]);
                working.Save();
                var download = DownloadFileRequest.Download(platformUrl, OrvexTools.LocalResPath(projectName, platform), platformEntry?.bundleSize ?? 0, platformEntry?.md5 ?? "");
                if (download is not null) yield return download;
                if (download is null || !string.IsNullOrEmpty(download.error))
                {
                    Completed(string.Format(CultureInfo.InvariantCulture, "下载{0}:出错:", platformUrl));
                    yield break;
                }
                // The known dependency names came from the replaced bundle. They have to be
                // dropped before Needed asks for them, or it would check the old set.
                AssetBundleManager.ForgetDependencies(projectName);
            }
            // Reached both after a download and when the file already matched, so a missing record
            // is restored in either case.
            if (platformEntry is not null) working.UpdateBundleFile(platformEntry.bundleName, platformEntry.bundleSize, platformEntry.md5);

            var needed = new Needed();
            yield return needed.Run(projectName, key, server, version, url, working);
            if (needed.error.Length > 0)
            {
                Completed(needed.error);
                yield break;
            }
            // The only successful exit. Typically pass 0 downloads the files, and pass 1 hashes
            // them, finds none that differ and ends here.
            if (needed.files.Count == 0)
            {
                // In a later pass files were downloaded before, so the value Update set by that
                // pass must stay.
                if (pass == 0) updateType = UpdateType.DontNeedUpdate;
                AssetBundleManager.InstallFinished(projectName);
                Completed();
                yield break;
            }
            updateType = UpdateType.Update;
            var failure = "";
            yield return DownloadVerified(needed.files, working, e => failure = e);
            if (failure.Length > 0)
            {
                Completed(failure);
                yield break;
            }
        }
        Completed("资源校验失败,请稍后重试!");
    }

    /// <summary>Downloads files that each must have their listed digest, a few at a time, recording each one.</summary>
    private IEnumerator DownloadVerified(List<(DownloadObjectInfo file, BundleInfo entry)> files, ProjectBuildInfo working, Action<string> fail)
    {
        // All entries are forgotten in one save before the first download; each comes back only
        // when its own file has arrived.
        if (working.ForgetBundleFiles(files.Select(f => f.entry.bundleName))) working.Save();
        var queue = new Queue<(DownloadObjectInfo file, BundleInfo entry)>(files);
        var running = new List<(DownloadFileRequest request, BundleInfo entry)>();
        var failed = new StringBuilder();
        long all = files.Sum(f => f.file.length), finished = 0;
        while (queue.Count > 0 || running.Count > 0)
        {
            // One failure stops new starts, while downloads already running are left to finish.
            while (queue.Count > 0 && running.Count < ParallelDownloads && failed.Length == 0)
            {
                var (file, entry) = queue.Dequeue();
                var request = DownloadFileRequest.Download(file.url, file.localfile, file.length, entry.md5);
                // A request that could not be created is not reported here; its file still
                // differs, so the next pass lists it again.
                if (request is not null) running.Add((request, entry));
            }
            // Emptying the queue lets the loop end once the running downloads are done; those that
            // succeed are still recorded.
            if (failed.Length > 0) queue.Clear();
            var recorded = false;
            // Goes backwards because RemoveAt shifts the items behind the removed one, which a
            // forward loop would skip.
            for (var i = running.Count - 1; i >= 0; i--)
            {
                var (request, entry) = running[i];
                if (!request.isDone) continue;
                running.RemoveAt(i);
                if (!string.IsNullOrEmpty(request.error))
                {
                    failed.Append("文件:").Append(request.Url).Append("error:").Append(request.error).Append('\n');
                    continue;
                }
                finished += entry.bundleSize;
                working.SetBundleFile(entry.bundleName, entry.bundleSize, entry.md5);
                recorded = true;
            }
            // One save covers all downloads that ended in this frame.
            if (recorded) working.Save();
            var inFlight = running.Sum(r => r.request.DownloadedSize);
            // With 1000 bytes expected, 400 finished and 100 in flight, progress is 0.5.
            progress = all > 0 ? (float)Math.Clamp((finished + inFlight) / (double)all, 0, 1) : 0f;
            CurrentSpeed = running.Sum(r => r.request.Speed);
            // Leaves at once instead of waiting another frame with nothing to do.
            if (queue.Count == 0 && running.Count == 0) break;
            yield return null;
        }
        CurrentSpeed = 0;
        if (failed.Length > 0) fail(failed.ToString());
    }

    /// <summary>Which local files lack their digest; hashed off the main thread.</summary>
    private sealed class NeedCheck
    {
        /// <summary>
        /// Same order and length as the files passed to Run; callers match the two by index.
        /// </summary>
        public bool[] need = [];

        public IEnumerator Run((string path, string md5)[] files)
        {
            // ToArray forces the hashing to happen inside the task; a bare Select would put it off
            // until the result is read on the main thread.
            var hashing = Task.Run(() => files.Select(f => IsNeedUpdate(f.path, f.md5)).ToArray());
            while (!hashing.IsCompleted) yield return null;
            // If hashing threw, every file counts as needed, so an unexpected error leads to
            // downloads rather than to unchecked files.
            need = hashing.IsCompletedSuccessfully ? hashing.Result : files.Select(_ => true).ToArray();
        }
    }

    /// <summary>The bundle and its dependencies that are missing or differ from the server manifest.</summary>
    private sealed class Needed
    {
        /// <summary>
        /// Filled only after all names were resolved and hashed, so it is empty whenever error is
        /// set.
        /// </summary>
        public readonly List<(DownloadObjectInfo file, BundleInfo entry)> files = new();
        public string error = "";

        public IEnumerator Run(string projectName, string key, ProjectBuildInfo server, string version, string url, ProjectBuildInfo working)
        {
            // The requested bundle comes first, then its dependencies, still without the suffix.
            var names = new[] { key }.Concat(AssetBundleManager.GetAssetBundleDependences(projectName, key.ToLowerInvariant())).ToArray();
            var candidates = new List<(string local, DownloadObjectInfo file, BundleInfo entry)>();
            foreach (var name in names)
            {
                var fileName = name.ToLowerInvariant() + server.suffix;
                var entry = server.bundleInfos.FirstOrDefault(b => b.bundleName == fileName);
                // A file the server manifest doesn't list has no digest to verify against, so one
                // missing dependency fails the whole request.
                if (entry is null)
                {
                    error = string.Format(CultureInfo.InvariantCulture, "未在服务端配置中发现文件:{0}", fileName);
                    yield break;
                }
                string local, source;
                // Both path builders can reject a name by throwing. An iterator can't yield inside
                // a try with a catch, so the error is stored and the exit follows as yield break.
                try
                {
                    local = OrvexTools.LocalResPath(projectName, fileName);
                    source = OrvexTools.ServerPath(url, projectName, version, fileName);
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException)
                {
                    error = e.Message;
                    yield break;
                }
                candidates.Add((local, new DownloadObjectInfo { url = source, localfile = local, length = entry.bundleSize }, entry));
            }
            var check = new NeedCheck();
            yield return check.Run(candidates.Select(c => (c.local, c.entry.md5)).ToArray());
            var verified = false;
            for (var i = 0; i < candidates.Count; i++)
            {
                if (check.need[i])
                {
                    // Missing or different on disk; DownloadVerified fetches it.
                    files.Add((candidates[i].file, candidates[i].entry));
                }
                else if (!working.EqualBundleFile(candidates[i].entry.bundleName, candidates[i].entry.md5))
                {
                    // The file is right but its record is missing or outdated, so the record is
                    // repaired without a download.
                    working.SetBundleFile(candidates[i].entry.bundleName, candidates[i].entry.bundleSize, candidates[i].entry.md5);
                    verified = true;
                }
            }
            if (verified) working.Save();
        }
    }
}
