using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tarvelo.LocalServices.Positioning;

/// <summary>
/// The positioning service's key pair, app id and limits, kept in "positioning.json" of the data folder. The
/// key and secret are never logged or echoed.
/// </summary>
public sealed class PositioningSettings
{
    public const string FileName = "positioning.json";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>32 lowercase hex characters.</summary>
    public string apiKey { get; set; } = "";

    /// <summary>64 lowercase hex characters; its UTF-8 text keys the request signature.</summary>
    public string apiSecret { get; set; } = "";

    /// <summary>32 lowercase hex characters.</summary>
    public string appId { get; set; } = "";

    /// <summary>Least time between two requests of one key.</summary>
    public int minIntervalMs { get; set; } = 300;

    /// <summary>Most requests of one app id in any second.</summary>
    public int qpsLimit { get; set; } = 10;

    /// <summary>A site answers "waking up" for this long after its first request.</summary>
    public int wakeUpSeconds { get; set; }

    /// <summary>The service's clock (tests move it).</summary>
    [JsonIgnore]
    public TimeProvider clock { get; set; } = TimeProvider.System;

    private static readonly JsonSerializerOptions sJson = new()
    {
        WriteIndented = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Random lowercase hex of <paramref name="length"/> characters.</summary>
    public static string NewHex(int length) => RandomNumberGenerator.GetHexString(length, lowercase: true);

    /// <summary>Why these values cannot be served, or null when they can.</summary>
    public string? Problem()
    {
        if (!IsHex(apiKey, 32)) return "apiKey must be 32 lowercase hex characters";
        if (!IsHex(apiSecret, 64)) return "apiSecret must be 64 lowercase hex characters";
        if (!IsHex(appId, 32)) return "appId must be 32 lowercase hex characters";
        if (minIntervalMs < 0) return "minIntervalMs must not be negative";
        if (qpsLimit < 1) return "qpsLimit must be at least 1";
        if (wakeUpSeconds < 0) return "wakeUpSeconds must not be negative";
        return null;
    }

    public static bool IsHex(string? text, int length) =>
        text is not null && text.Length == length && text.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>
    /// The settings of <paramref name="dataFolder"/> (none: kept in memory only): its file read, any empty key filled from
    /// <paramref name="given"/> (non-empty values given win over the file) or else generated, the limits of a new file
    /// taken from <paramref name="given"/>, and the file written
    /// back atomically, owner-only, when anything changed.
    /// </summary>
    /// <exception cref="InvalidDataException">The file is malformed or a value is unusable (the message never holds a key).</exception>
    public static PositioningSettings LoadOrCreate(string? dataFolder, PositioningSettings? given = null)
    {
        var path = string.IsNullOrEmpty(dataFolder) ? null : Path.Combine(dataFolder, FileName);
        PositioningSettings s;
        var before = "";
        if (path is not null && File.Exists(path))
        {
            // It holds the secret: a file found open to others is narrowed before it is read.
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~OwnerOnly) != 0) File.SetUnixFileMode(path, OwnerOnly);
            before = File.ReadAllText(path);
            try
            {
                s = JsonSerializer.Deserialize<PositioningSettings>(before, sJson) ?? new PositioningSettings();
            }
            catch (JsonException e)
            {
                throw new InvalidDataException($"{path}: not valid positioning settings ({e.Path}, line {e.LineNumber + 1})");
            }
        }
        else
        {
            // A new file starts from the given limits.
            s = given is null ? new PositioningSettings() : new PositioningSettings
            {
                minIntervalMs = given.minIntervalMs, qpsLimit = given.qpsLimit, wakeUpSeconds = given.wakeUpSeconds,
            };
        }
        if (given is not null)
        {
            if (!string.IsNullOrEmpty(given.apiKey)) s.apiKey = given.apiKey;
            if (!string.IsNullOrEmpty(given.apiSecret)) s.apiSecret = given.apiSecret;
            if (!string.IsNullOrEmpty(given.appId)) s.appId = given.appId;
            s.clock = given.clock;
        }
        if (string.IsNullOrEmpty(s.apiKey)) s.apiKey = NewHex(32);
        if (string.IsNullOrEmpty(s.apiSecret)) s.apiSecret = NewHex(64);
        if (string.IsNullOrEmpty(s.appId)) s.appId = NewHex(32);
        if (s.Problem() is { } problem) throw new InvalidDataException($"{path ?? "positioning settings"}: {problem}");
        var text = JsonSerializer.Serialize(s, sJson);
        if (path is not null && text != before) WriteOwnerOnly(path, text);
        return s;
    }

    // A new owner-only temp file, flushed, then moved over the old one: a crash leaves the old file or the new.
    private static void WriteOwnerOnly(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        File.Delete(temp);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        using (var stream = new FileStream(temp, options))
        {
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(stream.SafeFileHandle, OwnerOnly);
            var bytes = new System.Text.UTF8Encoding(false).GetBytes(text);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }
}
