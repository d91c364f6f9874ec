/*
 * Installs what one check result asks for. RunFromCheck makes the check itself, and Run picks
 * FileByFile or FromArchive by the result's type. Both paths download beside the final files,
 * compare an md5, and drop the old manifest records of the files concerned before those files are
 * replaced. Hashing and unpacking run on worker tasks, while the manifest is changed only from the
 * routine, which polls the tasks once a frame. The version is saved after the files are in place,
 * so a failure on the way leaves the previous version recorded.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Net;

namespace OrvexManager;

/// <summary>
/// Brings a project's device copy up to the checked server version, file by file or from the whole-version
/// archive. The device manifest only ever lists files whose digest was checked, and "version.txt" is written
/// last, so a run cut short anywhere leaves a state the next check resumes from.
/// </summary>
public sealed class UpdateOrDownloadResRequest : CustomAsyncOperation<UpdateOrDownloadResRequest>
{
    /// <summary>
    /// Bounds the request for the small checksum text only; the archive download does not use it.
    /// </summary>
    private const int ChecksumTimeoutSeconds = 5;

    public long CurrentSpeed { get; private set; }
    public long DownloadedSize { get; private set; }
    public long NeedDownloadedSize { get; private set; }

    /// <summary>Body bytes of the archive's checksum file that were received.</summary>
    internal long ChecksumBytesRead { get; private set; }

    internal IEnumerator RunFromCheck(string projectName)
    {
        yield return WaitForInit();
        if (isDone) yield break;
        var check = AssetBundleManager.CheckResUpdate(projectName);
        yield return check;
        if (!string.IsNullOrEmpty(check.error))
        {
            Completed(check.error);
            yield break;
        }
        // Relies on a check that ended without an error carrying a result.
        yield return Run(check.result!);
    }

    internal IEnumerator Run(CheckUpdateResult result)
    {
        // Set before the wait, so the expected total can be read while initialization is still
        // going on.
        NeedDownloadedSize = result.updateSize;
        yield return WaitForInit();
        if (isDone) yield break;
        switch (result.updateType)
        {
            case UpdateType.Update or UpdateType.Download:
                yield return FileByFile(result);
                break;
            case UpdateType.DownloadZip:
                yield return FromArchive(result);
                break;
            case UpdateType.DontNeedUpdate:
                // There is nothing to fetch, but the version is still recorded because the files
                // already match it.
                OrvexTools.SaveVersion(result.projectName, result.version);
                Completed();
                break;
            case UpdateType.Error:
                Completed(string.Format(CultureInfo.InvariantCulture, "更新资源出错:{0}", result.message));
                break;
            default:
                // Extraction is its own request; recording a version here would claim files nobody copied.
                Completed(string.Format(CultureInfo.InvariantCulture, "更新资源出错,未知类型{0}", result.updateType));
                break;
        }
    }

    // ---- file by file ----

    private sealed class Verified
    {
        public BundleInfo entry = new();
        public bool matched;
        public string error = "";
    }

    /// <summary>
    /// Downloads to staging names, verifies each file as it arrives, then checks the project again.
    /// A file that fails its md5 is only logged on the way; it is the second check that turns it
    /// into a failed request.
    /// </summary>
    private IEnumerator FileByFile(CheckUpdateResult result)
    {
        var projectName = result.projectName;
        var url = AssetBundleManager.GetProfile(projectName)?.url ?? "";
        var folder = OrvexTools.DataPath(projectName);
        var archiveName = string.Format(CultureInfo.InvariantCulture, "{0}.zip", projectName);
        var staged = OrvexTools.LocalResPath(projectName, OrvexConst.project_build_info + ReservedNames.StagingSuffix);
        // Keyed by staging path, because that path is what the download callback uses to find the
        // entry again.
        var entries = new Dictionary<string, BundleInfo>(StringComparer.Ordinal);
        var list = new List<DownloadObjectInfo>();
        foreach (var entry in result.need_update_bundles)
        {
            if (entry is null) continue;
            var isManifest = entry.bundleName == OrvexConst.project_build_info;
            // The names come from the server's list, so one that leads outside the project folder
            // or hits a reserved name is skipped. The manifest is exempt because it goes to its
            // own staging path.
            if (!isManifest && (!PackageNames.IsInside(folder, entry.bundleName) || ReservedNames.IsReserved(entry.bundleName, archiveName))) continue;
            string source;
            try
            {
                source = OrvexTools.ServerPath(url, projectName, result.version, entry.bundleName);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                continue;
            }
            // Everything lands beside its target first: the target changes only once its digest matched.
            var target = isManifest ? staged : OrvexTools.LocalResPath(projectName, entry.bundleName) + ReservedNames.StagingSuffix;
            entries[target] = entry;
            var item = new DownloadObjectInfo { url = source, localfile = target, length = entry.bundleSize };
            // ReadStaged loads the whole manifest into memory, so its download gets an upper
            // bound.
            if (isManifest) item.maxLength = AssetBundleManager.limits.maxManifestBytes;
            // The manifest goes first: its header (suffix, dependencies) reaches the record before the files.
            if (isManifest) list.Insert(0, item);
            else list.Add(item);
        }

        var working = OrvexTools.LocalProjectBuildInfo(projectName);
        // The old records go to disk before any download starts. Otherwise a run cut short after a
        // file was replaced would leave a record describing the earlier content.
        if (working.ForgetBundleFiles(entries.Values.Select(e => e.bundleName).Where(n => n != OrvexConst.project_build_info))) working.Save();

        var checks = new List<Task<Verified>>();
        Task<ProjectBuildInfo?>? header = null;
        var batch = DownloadFilesRequest.DownloadFiles(list);
        // The callback only starts a task, so hashing a large file does not hold up the other
        // downloads. The list of checks has no lock: the callback and ApplyFinished must run on
        // the same thread, and the workers hand back results without touching it.
        batch.onFileDownloadCompleted = done =>
        {
            if (!entries.TryGetValue(done.localfile, out var entry)) return;
            var from = done.localfile;
            if (entry.bundleName == OrvexConst.project_build_info)
            {
                header = Task.Run(() => ReadStaged(from));
                return;
            }
            var to = OrvexTools.LocalResPath(projectName, entry.bundleName);
            checks.Add(Task.Run(() => Verify(from, to, entry)));
        };
        var applied = 0;
        var headerApplied = false;
        var saves = new ManifestSaves();
        while (!batch.isDone)
        {
            progress = batch.progress;
            CurrentSpeed = batch.Speed;
            DownloadedSize = batch.DownloadedSize;
            ApplyFinished(working, saves, checks, ref applied, ref header, ref headerApplied, staged);
            yield return null;
        }
        // The last downloads can finish before their hashes do. This loop waits for them a frame
        // at a time instead of blocking, and a header that was never started counts as finished.
        while (checks.Skip(applied).Any(t => !t.IsCompleted) || header is { IsCompleted: false })
        {
            ApplyFinished(working, saves, checks, ref applied, ref header, ref headerApplied, staged);
            yield return null;
        }
        // Picks up tasks that finished after the last pass but before the loop's test, which would
        // otherwise go unrecorded.
        ApplyFinished(working, saves, checks, ref applied, ref header, ref headerApplied, staged);
        saves.SaveIfDue(working, now: true);
        CurrentSpeed = 0;
        DownloadedSize = batch.DownloadedSize;
        // Tested only after the save, so files that were verified stay recorded even when another
        // download in the batch failed.
        if (!string.IsNullOrEmpty(batch.error))
        {
            Completed(batch.error);
            yield break;
        }
        AssetBundleManager.InstallFinished(projectName);
        var again = AssetBundleManager.CheckResUpdate(projectName);
        yield return again;
        if (!string.IsNullOrEmpty(again.error))
        {
            Completed(again.error);
            yield break;
        }
        // Anything other than DontNeedUpdate means some file is still missing or different, so the
        // version is not saved.
        if (again.result!.updateType != UpdateType.DontNeedUpdate)
        {
            Completed("资源校验失败,请稍后重试!");
            yield break;
        }
        OrvexTools.SaveVersion(projectName, result.version);
        Completed();
    }

    /// <summary>Records on the main thread what the workers verified since the last frame, with one save.</summary>
    private static void ApplyFinished(ProjectBuildInfo working, ManifestSaves saves, List<Task<Verified>> checks, ref int applied,
        ref Task<ProjectBuildInfo?>? header, ref bool headerApplied, string staged)
    {
        var changed = false;
        if (!headerApplied && header is { IsCompleted: true })
        {
            // Set whether or not the manifest could be read, so it is handled once. If reading
            // failed, the working manifest keeps the header it had.
            headerApplied = true;
            if (header.IsCompletedSuccessfully && header.Result is { } server)
            {
                working.Copy(server);
                changed = true;
            }
            // The staged manifest may go only now, when the worker has finished reading it.
            TryDelete(staged);
        }
        // Apply in order, so "applied" always counts a finished prefix.
        while (applied < checks.Count && checks[applied].IsCompleted)
        {
            // The index moves on before the result is looked at, so a failed task is not visited
            // twice. With tasks done, running, done, the loop stops at 1; the third is applied
            // once the second has finished.
            var task = checks[applied++];
            if (!task.IsCompletedSuccessfully)
            {
                // Verify turns file errors into a result, so a task that ends up here failed in
                // some other way.
                Debug.LogError(task.Exception?.InnerException?.Message ?? "md5 failed");
                continue;
            }
            var v = task.Result;
            if (v.error.Length > 0) Debug.LogError(v.error);
            if (!v.matched) continue;
            working.SetBundleFile(v.entry.bundleName, v.entry.bundleSize, v.entry.md5);
            changed = true;
        }
        if (changed) saves.Changed();
        // Called even when nothing changed in this frame, because an earlier change may still be
        // waiting for its interval to pass.
        saves.SaveIfDue(working);
    }

    /// <summary>
    /// Saves the working manifest at most every <see cref="Interval"/> seconds while files arrive, then once at
    /// the end: a save each frame cost that frame a whole JSON write of the manifest, and a run cut short only
    /// fetches again the files verified since the last save.
    /// </summary>
    private sealed class ManifestSaves
    {
        private const float Interval = 0.25f;
        private bool mUnsaved;
        /// <summary>
        /// Makes the first change due at once, since the time elapsed from negative infinity is
        /// never below the interval.
        /// </summary>
        private float mSavedAt = float.NegativeInfinity;

        public void Changed() => mUnsaved = true;

        public void SaveIfDue(ProjectBuildInfo working, bool now = false)
        {
            if (!mUnsaved) return;
            var time = Time.realtimeSinceStartup;
            // After a save at 10.0 s, a change at 10.1 s waits because 0.1 < 0.25, and a call at
            // 10.3 s writes it.
            if (!now && time - mSavedAt < Interval) return;
            working.Save();
            // Cleared only after Save returns; if it throws, the change still counts as unsaved.
            mUnsaved = false;
            mSavedAt = time;
        }
    }

    /// <summary>Hashes a staged file; a match replaces the target in one rename, a mismatch is thrown away.</summary>
    private static Verified Verify(string staged, string target, BundleInfo entry)
    {
        // Runs on a worker, so it touches only its two files and reports through the returned
        // object; ApplyFinished does the recording.
        var v = new Verified { entry = entry };
        try
        {
            var md5 = FileMD5Request.Hash(staged);
            // The comparison is case-sensitive. On a mismatch the target keeps its present
            // content.
            if (!string.Equals(md5, entry.md5, StringComparison.Ordinal))
            {
                File.Delete(staged);
                v.error = string.Format(CultureInfo.InvariantCulture, "文件md5校验失败:{0} 期望:{1} 实际:{2}", entry.bundleName, entry.md5, md5);
                return v;
            }
            File.Move(staged, target, overwrite: true);
            // Set only after the move, so a file that matched but could not be moved is not
            // recorded as installed.
            v.matched = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            v.error = e.Message;
        }
        return v;
    }

    /// <summary>
    /// Returns null for a file that can't be read or parsed, which ApplyFinished treats as no
    /// header to copy.
    /// </summary>
    private static ProjectBuildInfo? ReadStaged(string path)
    {
        try
        {
            return ProjectBuildInfo.FromJson(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// A file that can't be deleted is only logged, so leftovers do not turn a finished install
    /// into a failure.
    /// </summary>
    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarningFormat("删除文件失败:{0} error:{1}", path, e.Message);
        }
    }

    // ---- archive ----

    private void FailUnpack(string archive, string? why)
    {
        // Ends the request as well as logging, so the caller must leave its routine straight
        // after. The archive is removed so that it does not stay behind in the project folder.
        var text = string.Format(CultureInfo.InvariantCulture, "解压出错:{0} error:{1}", archive, why ?? "unzip failed");
        Debug.LogError(text);
        TryDelete(archive);
        Completed(text);
    }

    /// <summary>
    /// The order matters: download, compare the md5, unpack aside, drop old records, move into
    /// place, save the version. Up to the move, the installed files are still the old ones.
    /// </summary>
    private IEnumerator FromArchive(CheckUpdateResult result)
    {
        var projectName = result.projectName;
        var url = AssetBundleManager.GetProfile(projectName)?.url ?? "";
        var zipName = string.Format(CultureInfo.InvariantCulture, "{0}.zip", projectName);
        var md5Name = string.Format(CultureInfo.InvariantCulture, "{0}_md5.txt", projectName);
        string zipUrl, md5Url;
        try
        {
            // Both addresses are built before anything is fetched, so an unusable one fails
            // without downloading the archive.
            zipUrl = OrvexTools.ServerPath(url, projectName, result.version, zipName);
            md5Url = OrvexTools.ServerPath(url, projectName, result.version, md5Name);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Completed(e.Message);
            yield break;
        }
        var localZip = OrvexTools.LocalResPath(projectName, zipName);
        var download = DownloadFileRequest.Download(zipUrl, localZip, 0);
        while (download is { isDone: false })
        {
            progress = download.progress;
            CurrentSpeed = download.Speed;
            DownloadedSize = download.DownloadedSize;
            yield return null;
        }
        CurrentSpeed = 0;
        if (download is null || !string.IsNullOrEmpty(download.error))
        {
            Completed(download?.error ?? "下载失败:" + zipUrl);
            yield break;
        }
        // The loop's last reading can lag behind the end of the download, so the final count is
        // read once more.
        DownloadedSize = download.DownloadedSize;
        string expected;
        using (var receiver = new BoundedTextReceiver(PackageLimits.ChecksumBytes))
        using (var fetch = WebRequest.Get(md5Url))
        {
            fetch.downloadHandler = receiver;
            fetch.timeout = ChecksumTimeoutSeconds;
            yield return fetch.SendWebRequest();
            // Stored ahead of the tests below, so the count is also there when the fetch fails.
            ChecksumBytesRead = receiver.receivedBytes;
            // Tested before the general result, so a body over the limit is reported as too large
            // and not as an ordinary request failure.
            if (receiver.TooLargeFor(fetch))
            {
                var text = BoundedTextReceiver.TooLarge(md5Url, receiver.limit);
                Debug.LogError(text);
                Completed(text);
                yield break;
            }
            if (fetch.result != WebRequestResult.Success)
            {
                var failure = receiver.FailureOf(fetch);
                Completed(failure.Length > 0 ? failure : "获取md5失败:" + md5Url);
                yield break;
            }
            // Compared as it is: the file holds exactly 32 lower-case hex digits.
            expected = receiver.text;
        }
        var digest = OrvexTools.CaculateFileMD5(localZip);
        if (digest is not null) yield return digest;
        if (digest is null || !string.IsNullOrEmpty(digest.error))
        {
            Completed(digest?.error ?? "md5 failed");
            yield break;
        }
        if (digest.md5 != expected)
        {
            // A mismatch discards the archive, whereas a failure to compute the digest, above,
            // leaves it on disk.
            TryDelete(localZip);
            Completed("md5校验失败!");
            yield break;
        }
        var folder = OrvexTools.DataPath(projectName);
        var limits = AssetBundleManager.limits;
        // Unpacking runs on a worker while the routine yields each frame. Its result, the names of
        // the staged files, drives both the dropping of records and the move.
        var unpack = Task.Run(() => ArchiveInstall.Unpack(localZip, folder, limits));
        while (!unpack.IsCompleted) yield return null;
        if (!unpack.IsCompletedSuccessfully)
        {
            // A task wraps its failure in an AggregateException, so the useful message is in the
            // inner one.
            FailUnpack(localZip, unpack.Exception?.InnerException?.Message);
            yield break;
        }
        var staged = unpack.Result;
        // The old record must not vouch for files the archive is about to replace.
        var working = OrvexTools.LocalProjectBuildInfo(projectName);
        if (working.ForgetBundleFiles(staged)) working.Save();
        var move = Task.Run(() => ArchiveInstall.MoveIntoPlace(folder, projectName, staged));
        while (!move.IsCompleted) yield return null;
        if (!move.IsCompletedSuccessfully)
        {
            // The version is still unsaved here and the dropped records stay dropped, so the
            // manifest does not vouch for a half-finished move.
            FailUnpack(localZip, move.Exception?.InnerException?.Message);
            yield break;
        }
        TryDelete(localZip);
        // Reached only when every move has succeeded. No second check follows as in FileByFile:
        // here the md5 was compared for the archive as a whole.
        OrvexTools.SaveVersion(projectName, result.version);
        AssetBundleManager.InstallFinished(projectName);
        Completed();
    }
}
