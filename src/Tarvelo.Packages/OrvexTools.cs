using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tarvelo.Engine.Core;

namespace OrvexManager;

/// <summary>Paths on the device, in the built-in data folder and on the server; device records and digests.</summary>
public static class OrvexTools
{
    private const int HashBlock = 1 << 20;

    public static string GetCurrentPlatformName() => Application.platformFolderName;

    public static string DataPath(string projectName) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}", Application.persistentDataPath,
            PackageNames.CheckSegment(projectName, "项目名"), GetCurrentPlatformName());

    public static string LocalResPath(string projectName, string fileName) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}", DataPath(projectName), PackageNames.CheckFileName(fileName));

    /// <summary>The project's built-in folder, with a trailing "/".</summary>
    public static string BuildInDataPath(string projectName) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}/", Application.streamingAssetsPath,
            PackageNames.CheckSegment(projectName, "项目名"), GetCurrentPlatformName());

    public static string BuildInDataPath(string projectName, string fileName) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}/{3}", Application.streamingAssetsPath,
            PackageNames.CheckSegment(projectName, "项目名"), GetCurrentPlatformName(), PackageNames.CheckFileName(fileName));

    /// <summary>The URL of one file of a published version, from the installed composer.</summary>
    public static string ServerPath(string url, string projectName, string version, string fileName)
    {
        PackageNames.CheckSegment(projectName, "项目名");
        PackageNames.CheckSegment(version, "版本号");
        PackageNames.CheckFileName(fileName);
        var composer = AssetBundleManager.ServerFilePath
            ?? throw new InvalidOperationException("AssetBundleManager 没有初始化!请调用 AssetBundleManager.InitializeAsync() 进行初始化!");
        return composer.ServerPath(url, projectName, version, fileName);
    }

    /// <summary>The device manifest, or a new one for the project when it is missing or does not parse.</summary>
    public static ProjectBuildInfo LocalProjectBuildInfo(string projectName)
    {
        var path = LocalResPath(projectName, OrvexConst.project_build_info);
        if (!File.Exists(path)) return new ProjectBuildInfo(projectName);
        var text = "";
        try
        {
            text = File.ReadAllText(path);
            return ProjectBuildInfo.FromJson(text);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException or UnauthorizedAccessException)
        {
            Debug.LogErrorFormat("解析json失败:{0}", text);
            Debug.LogError(e.Message);
            return new ProjectBuildInfo(projectName);
        }
    }

    /// <summary>The installed version exactly as stored, or "" when there is none.</summary>
    public static string LocalResVersion(string projectName)
    {
        var path = LocalResPath(projectName, OrvexConst.project_version);
        return File.Exists(path) ? File.ReadAllText(path) : "";
    }

    /// <summary>Writes the installed version as the whole file (replacing it in one step).</summary>
    public static bool SaveVersion(string projectName, string version) =>
        WriteAllTextAtomic(LocalResPath(projectName, OrvexConst.project_version), version);

    /// <summary>MD5 of a file as 32 lower-case hex digits, in one pass.</summary>
    /// <exception cref="IOException">"md5file() fail, error:" and the cause.</exception>
    public static string md5file(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            // Pooled: hashing many files must not allocate a large buffer for each.
            var buffer = ArrayPool<byte>.Shared.Rent(HashBlock);
            try
            {
                int n;
                while ((n = stream.Read(buffer, 0, HashBlock)) > 0) md5.AppendData(buffer, 0, n);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
            return Convert.ToHexStringLower(md5.GetHashAndReset());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    /// <summary>The MD5 of a file, computed off the main thread; callers for one path share the request.</summary>
    public static FileMD5Request? CaculateFileMD5(string path) =>
        AssetBundleManager.ExecuteOnlyOnceAtATime("CaculateFileMD5:" + path, () =>
        {
            var request = new FileMD5Request();
            RoutineStarter.Start(request.Compute(path));
            return request;
        });

    /// <summary>
    /// Reads "AssetBundleNameMapping.txt": each line split at its first "|" into key and short bundle name;
    /// a trailing "\r" is dropped, empty lines are skipped, a line without "|" is skipped with a warning, and
    /// of two lines with the same key the later one wins.
    /// </summary>
    public static Dictionary<string, string> ParseAssetBundleNameMapping(string text)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.EndsWith('\r') ? raw[..^1] : raw;
            if (line.Length == 0) continue;
            var bar = line.IndexOf('|');
            if (bar < 0)
            {
                Debug.LogWarningFormat("资源映射行缺少分隔符|:{0}", line);
                continue;
            }
            map[line[..bar]] = line[(bar + 1)..];
        }
        return map;
    }

    /// <summary>Writes the mapping file format: "key|bundle" lines in ordinal key order, each ending in "\n".</summary>
    public static string FormatAssetBundleNameMapping(IEnumerable<KeyValuePair<string, string>> entries)
    {
        var sb = new StringBuilder();
        foreach (var (key, bundle) in entries.OrderBy(e => e.Key, StringComparer.Ordinal))
            sb.Append(key).Append('|').Append(bundle).Append('\n');
        return sb.ToString();
    }

    /// <summary>Replaces a file's whole content through a temporary file and a rename; false (with an error line) on failure.</summary>
    internal static bool WriteAllTextAtomic(string path, string text)
    {
        var temp = path + ".saving";
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(temp, text, new UTF8Encoding(false));
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Debug.LogErrorFormat("保存文件失败:{0} error:{1}", path, e.Message);
            try
            {
                if (File.Exists(temp)) File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // The rename already failed; a stale temporary file is harmless.
            }
            return false;
        }
    }
}
