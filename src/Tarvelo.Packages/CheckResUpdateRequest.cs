/*
 * Works out in stages what one project needs and leaves the answer in result. Check waits for
 * initialisation, then LocalCheck decides from the device copy, the built-in files and the
 * profile's update mode. Only Update and Download go on to the server: its version is fetched, a
 * Download first probes for a whole archive, and otherwise the server manifest is read and Compare
 * lists the entries that differ. Compare may itself extract matching built-in files, so a check
 * can change the device. Each path through Check fills result before it calls Completed, because
 * completion callbacks run inside that call.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Net;
using Tarvelo.Engine.Routines;

namespace OrvexManager;

/// <summary>Decides what brings one project's device copy up to date: nothing, extraction, files or an archive.</summary>
public sealed class CheckResUpdateRequest : CustomAsyncOperation<CheckResUpdateRequest>
{
    /// <summary>
    /// Bounds the wait for the archive probe; when it runs out, the check goes on with the file
    /// list.
    /// </summary>
    private const int ArchiveProbeSeconds = 1;

    /// <summary>
    /// Null until initialisation has ended or failed, and still being filled while the check runs,
    /// so read it once the request is done.
    /// </summary>
    public CheckUpdateResult? result { get; private set; }

    internal IEnumerator Check(string projectName)
    {
        if (string.IsNullOrEmpty(projectName))
        {
            yield return new WaitForEndOfFrame();
            result = new CheckUpdateResult("") { updateType = UpdateType.Error, message = "项目名不能为空!" };
            Completed("项目名不能为空!");
            yield break;
        }
        var init = new InitWait();
        yield return init.Wait();
        if (init.error.Length > 0)
        {
            result = new CheckUpdateResult(projectName) { updateType = UpdateType.Error, message = init.error };
            Completed(init.error);
            yield break;
        }
        // r and result are one object: every later change to r shows in result without another
        // assignment.
        var r = result = new CheckUpdateResult(projectName);
        var failure = "";
        // An iterator cannot have ref or out parameters, so LocalCheck hands its failure text back
        // through a callback.
        yield return LocalCheck(r, e => failure = e);
        if (failure.Length > 0)
        {
            r.updateType = UpdateType.Error;
            r.message = failure;
            Completed(failure);
            yield break;
        }
        // DontNeedUpdate, ExtractLocal and Error need nothing from the server and end here. An
        // Error set by LocalCheck without its callback completes with an empty error, so callers
        // must look at updateType as well.
        if (r.updateType is not (UpdateType.Update or UpdateType.Download))
        {
            Completed();
            yield break;
        }
        var versionRequest = AssetBundleManager.GetProjectVersion(projectName);
        if (versionRequest is not null) yield return versionRequest;
        // No request at all counts as a failure too; the detail after the colon is then empty.
        if (versionRequest is null || !string.IsNullOrEmpty(versionRequest.error))
        {
            r.updateType = UpdateType.Error;
            var text = string.Format(CultureInfo.InvariantCulture, "获取版本出错:{0}", versionRequest?.error);
            r.message = text;
            Completed(text);
            yield break;
        }
        var version = versionRequest.version;
        r.version = version;
        var url = AssetBundleManager.GetProfile(projectName)?.url ?? "";

        if (r.updateType == UpdateType.Download)
        {
            var archive = string.Format(CultureInfo.InvariantCulture, "{0}.zip", projectName);
            WebRequest? probe = null;
            try
            {
                // HEAD brings the headers only, which is enough to learn that the archive exists
                // and how large it is. If the request cannot be built, probe ends up null and the
                // file list is used instead.
                probe = WebRequest.Head(OrvexTools.ServerPath(url, projectName, version, archive));
                probe.timeout = ArchiveProbeSeconds;
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or UriFormatException)
            {
                probe?.Dispose();
                probe = null;
            }
            if (probe is not null)
            {
                using (probe)
                {
                    yield return probe.SendWebRequest();
                    // Any other outcome, such as a 404 or a timeout, is no error: updateType stays
                    // Download and the manifest comparison below takes over.
                    if (probe.result == WebRequestResult.Success && probe.responseCode == 200)
                    {
                        var length = probe.contentLength;
                        // A negative contentLength means the size is not known yet, so the raw
                        // header is tried. With -1 and a header of "2048" the size is 2048; with
                        // -1 and no usable header, length stays -1 and the Max below reports 0.
                        if (length < 0 && long.TryParse(probe.GetResponseHeader("Content-Length"), NumberStyles.None, CultureInfo.InvariantCulture, out var header))
                            length = header;
                        r.updateType = UpdateType.DownloadZip;
                        r.updateSize = Math.Max(0, length);
                        Completed();
                        yield break;
                    }
                }
            }
        }

        var fetch = AssetBundleManager.GetFileFromServer(projectName, version, OrvexConst.project_build_info);
        if (fetch is not null) yield return fetch;
        // Both a missing request and a failed one become a non-empty fetchError. Empty error
        // together with empty text is left to mean that the server has no manifest.
        var fetchError = fetch is null ? "url is null ! 请配置后重试!" : fetch.error ?? "";
        var manifestText = fetch?.text ?? "";
        if (fetchError.Length == 0 && manifestText.Length == 0)
        {
            // A missing server manifest: keep a device copy as it is; without one there is nothing to go on.
            if (r.updateType == UpdateType.Update)
            {
                r.updateType = UpdateType.DontNeedUpdate;
                // r.version already holds the server's version, so it is set back to the one that
                // stays installed.
                r.version = OrvexTools.LocalResVersion(projectName);
                Completed();
                yield break;
            }
            fetchError = "HTTP 404 " + (fetch?.request_url ?? "");
        }
        // server stays null after a fetch error as well. That case skips the parsing block and
        // ends as Error below even for an Update, whereas a manifest that arrives but does not
        // parse lets an installed copy go on.
        ProjectBuildInfo? server = null;
        if (fetchError.Length == 0)
        {
            try
            {
                server = ProjectBuildInfo.FromJson(manifestText);
            }
            catch (JsonException e)
            {
                fetchError = e.Message;
            }
            // Like a missing one: one bad file on the server must not stop a device copy that verifies.
            if (server is null && r.updateType == UpdateType.Update)
            {
                Debug.LogWarning(string.Format(CultureInfo.InvariantCulture,
                    "{0} does not read as a build manifest ({1}); {2} goes on with the installed copy",
                    fetch?.request_url, fetchError, projectName));
                r.updateType = UpdateType.DontNeedUpdate;
                r.version = OrvexTools.LocalResVersion(projectName);
                Completed();
                yield break;
            }
        }
        if (server is null)
        {
            r.updateType = UpdateType.Error;
            var text = string.Format(CultureInfo.InvariantCulture, "获取项目{0}文件列表出错:{1}", projectName, fetchError);
            r.message = text;
            Completed(text);
            yield break;
        }
        // Equal versions end the check without comparing any entry.
        if (OrvexTools.LocalResVersion(projectName) == version)
        {
            r.updateType = UpdateType.DontNeedUpdate;
            Completed();
            yield break;
        }
        var extractionError = "";
        // A failed extraction does not spoil the answer: the request completes with that error
        // while r still holds a full list of entries to fetch.
        yield return Compare(r, server, version, e => extractionError = e);
        r.message = server.update_message;
        r.updateDate = server.update_date;
        Completed(extractionError);
    }

    /// <summary>
    /// Decides without contacting the server for files. A device copy gives Update in UPDATE mode,
    /// otherwise a comparison with the built-in manifest, if there is one. Without a device copy,
    /// built-in files win over a download, even in UPDATE mode; with neither, UPDATE mode gives
    /// Download and any other mode Error.
    /// </summary>
    private static IEnumerator LocalCheck(CheckUpdateResult r, Action<string> fail)
    {
        var projectName = r.projectName;
        var isUpdate = AssetBundleManager.GetProfile(projectName)?.updateModel == UpdateMode.UPDATE;
        var builtIn = AssetBundleManager.IsHaveBuiltInRes(projectName);
        yield return builtIn;
        if (AssetBundleManager.IsHaveResOnLocal(projectName))
        {
            if (isUpdate)
            {
                r.updateType = UpdateType.Update;
                yield break;
            }
            if (!builtIn.isHave)
            {
                r.updateType = UpdateType.DontNeedUpdate;
                yield break;
            }
            var shipped = new BuiltInManifest();
            yield return shipped.Read(projectName);
            if (shipped.info is null)
            {
                fail(shipped.error);
                yield break;
            }
            var device = OrvexTools.LocalProjectBuildInfo(projectName);
            // If the app ships a and b and the device matches only a, the list is b alone and the
            // type ExtractLocal; if both match, the list is empty and nothing is needed.
            r.need_update_bundles = shipped.info.bundleInfos.Where(b => !device.EqualBundleFile(b.bundleName, b.md5)).ToArray();
            r.updateType = r.need_update_bundles.Length > 0 ? UpdateType.ExtractLocal : UpdateType.DontNeedUpdate;
            yield break;
        }
        if (!builtIn.isHave)
        {
            if (isUpdate)
            {
                r.updateType = UpdateType.Download;
            }
            else
            {
                // This case is reported through r alone; fail is not called.
                r.updateType = UpdateType.Error;
                r.message = string.Format(CultureInfo.InvariantCulture, "缺少{0}资源！", projectName);
            }
            yield break;
        }
        var all = new BuiltInManifest();
        yield return all.Read(projectName);
        if (all.info is null)
        {
            fail(all.error);
            yield break;
        }
        r.updateType = UpdateType.ExtractLocal;
        r.need_update_bundles = all.info.bundleInfos;
    }

    /// <summary>
    /// Lists the server entries the device does not hold verified; entries the app ships with the same digest
    /// are extracted now instead of downloaded. A failed extraction keeps them in the list.
    /// </summary>
    private static IEnumerator Compare(CheckUpdateResult r, ProjectBuildInfo server, string version, Action<string> extractionFailed)
    {
        var projectName = r.projectName;
        yield return null;
        var device = OrvexTools.LocalProjectBuildInfo(projectName);
        var list = new List<BundleInfo>();
        foreach (var entry in server.bundleInfos)
        {
            // Both tests are needed: the device's build info can still list a file that is gone
            // from the disk.
            if (Present(projectName, entry.bundleName) && device.EqualBundleFile(entry.bundleName, entry.md5)) continue;
            list.Add(entry);
            r.updateSize += entry.bundleSize;
        }
        if (list.Count == 0)
        {
            r.updateType = UpdateType.DontNeedUpdate;
            // The version differs but every file matches, so recording the new version is all that
            // remains; updateSize is still 0 here.
            OrvexTools.SaveVersion(projectName, version);
            r.need_update_bundles = [];
            yield break;
        }
        // The manifest travels with the files it describes. Its empty md5 keeps it out of the
        // built-in match below, so the shipped manifest is not extracted in place of the server's.
        list.Add(new BundleInfo { bundleName = OrvexConst.project_build_info, bundleSize = 0, md5 = "" });
        var builtIn = AssetBundleManager.IsHaveBuiltInRes(projectName);
        yield return builtIn;
        if (!builtIn.isHave)
        {
            r.need_update_bundles = list.ToArray();
            yield break;
        }
        var shipped = new BuiltInManifest();
        yield return shipped.Read(projectName);
        // An unreadable built-in manifest is no failure here; it only means that everything is
        // downloaded. ToList makes a separate list, which lets the loop below remove from list
        // while it walks same.
        var same = shipped.info is null
            ? []
            : list.Where(b => b.md5.Length > 0 && shipped.info.EqualBundleFile(b.bundleName, b.md5)).ToList();
        if (same.Count > 0)
        {
            var part = new CheckUpdateResult(projectName) { updateType = UpdateType.ExtractLocal, need_update_bundles = same.ToArray() };
            var extract = new ExtractResRequest();
            yield return extract.Extract(part, partial: true);
            if (!string.IsNullOrEmpty(extract.error))
            {
                extractionFailed(extract.error);
            }
            else
            {
                // With a of 100 bytes and b of 50, updateSize is 150; once a shipped b is
                // extracted, a and the manifest entry remain and updateSize is 100.
                foreach (var b in same)
                {
                    list.Remove(b);
                    r.updateSize -= b.bundleSize;
                }
            }
        }
        // Holds at least the manifest entry, even when every other file came from the app;
        // updateType keeps the value it had before Compare.
        r.need_update_bundles = list.ToArray();
    }

    /// <summary>
    /// A name that cannot form a valid path counts as absent, so its entry is listed instead of
    /// breaking off the check.
    /// </summary>
    private static bool Present(string projectName, string fileName)
    {
        try
        {
            return File.Exists(OrvexTools.LocalResPath(projectName, fileName));
        }
        catch (ArgumentException)
        {
            return false;
        }
    }
}
