using System.Globalization;
using System.Text.Json;

namespace Tarvelo.Engine.Core;

/// <summary>
/// Typed key/value preferences kept in one JSON file. Every change is written at once and atomically (a temp
/// file in the same folder, flushed, then moved over the old file), so a crash leaves the old or the new file,
/// never half of one. A file that still cannot be read is reported and treated as empty.
/// </summary>
/// <remarks>
/// File layout: <c>{"format":1,"values":{"name":{"type":"int","value":3},"volume":{"type":"float","value":"0.5"}}}</c>.
/// Floats are written as invariant round-trip text so every value (NaN and infinities too) comes back bit for bit.
/// </remarks>
internal sealed class PreferencesStore
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly object mLock = new();
    private readonly Dictionary<string, Entry> mEntries = new(StringComparer.Ordinal);
    private readonly string mTempPath;

    public PreferencesStore(string path)
    {
        this.path = path;
        mTempPath = path + ".tmp";
        Load();
    }

    public string path { get; }

    public bool TryGetInt(string key, out int value)
    {
        lock (mLock)
        {
            var found = mEntries.TryGetValue(key, out var e) && e.kind == Kind.Int;
            value = found ? e.intValue : 0;
            return found;
        }
    }

    public bool TryGetFloat(string key, out float value)
    {
        lock (mLock)
        {
            var found = mEntries.TryGetValue(key, out var e) && e.kind == Kind.Float;
            value = found ? e.floatValue : 0f;
            return found;
        }
    }

    public bool TryGetString(string key, out string value)
    {
        lock (mLock)
        {
            var found = mEntries.TryGetValue(key, out var e) && e.kind == Kind.String;
            value = found ? e.text! : "";
            return found;
        }
    }

    public bool HasKey(string key)
    {
        lock (mLock) return mEntries.ContainsKey(key);
    }

    public void Set(string key, int value) => Put(key, new Entry(Kind.Int, value, 0f, null));
    public void Set(string key, float value) => Put(key, new Entry(Kind.Float, 0, value, null));
    public void Set(string key, string value) => Put(key, new Entry(Kind.String, 0, 0f, value));

    public void Delete(string key)
    {
        lock (mLock)
            if (mEntries.Remove(key)) Write();
    }

    public void DeleteAll()
    {
        lock (mLock)
        {
            mEntries.Clear();
            Write();
        }
    }

    public void Save()
    {
        lock (mLock) Write();
    }

    private void Put(string key, Entry entry)
    {
        lock (mLock)
        {
            if (mEntries.TryGetValue(key, out var old) && old.SameAs(entry)) return;
            mEntries[key] = entry;
            Write();
        }
    }

    private void Load()
    {
        // A leftover temp file is an interrupted write: the real file still holds the last complete state.
        if (!File.Exists(path)) return;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Preferences at {path} could not be read ({e.Message}); starting with none");
            return;
        }
        Tighten();

        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("values", out var values)
                || values.ValueKind != JsonValueKind.Object)
                throw new JsonException("no \"values\" object");
            var skipped = 0;
            foreach (var p in values.EnumerateObject())
            {
                if (TryRead(p.Value, out var entry)) mEntries[p.Name] = entry;
                else skipped++;
            }
            if (skipped > 0) Debug.LogWarning($"Preferences at {path}: {skipped} unreadable value(s) skipped");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // InvalidOperationException: text that is not valid UTF-8 inside a string.
            mEntries.Clear();
            Debug.LogWarning($"Preferences at {path} are damaged ({e.Message}); starting with none");
        }
    }

    // A file left open to others is closed down; one the app may not change (another user's) is still used.
    private void Tighten()
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            if ((File.GetUnixFileMode(path) & ~OwnerOnly) != 0) File.SetUnixFileMode(path, OwnerOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Preferences at {path} are open to other users and could not be made owner-only ({e.Message}); reading them anyway");
        }
    }

    private static bool TryRead(JsonElement e, out Entry entry)
    {
        entry = default;
        if (e.ValueKind != JsonValueKind.Object
            || !e.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String
            || !e.TryGetProperty("value", out var value))
            return false;
        switch (type.GetString())
        {
            case "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i):
                entry = new Entry(Kind.Int, i, 0f, null);
                return true;
            case "float" when value.ValueKind == JsonValueKind.String
                              && float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f):
                entry = new Entry(Kind.Float, 0, f, null);
                return true;
            case "string" when value.ValueKind == JsonValueKind.String:
                entry = new Entry(Kind.String, 0, 0f, value.GetString()!);
                return true;
            default:
                return false;
        }
    }

    private void Write()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Never write into whatever is at the temp name (a stale file or a link): start a new one.
            File.Delete(mTempPath);
            var options = new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                Share = FileShare.None,
            };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
            using (var stream = new FileStream(mTempPath, options))
            {
                // The create mode passes through the umask; set it outright before any value is written.
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(stream.SafeFileHandle, OwnerOnly);
                using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                    WriteJson(w);
                stream.Flush(flushToDisk: true);
            }
            File.Move(mTempPath, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The values stay in memory; the next change or Save tries again.
            Debug.LogWarning($"Preferences could not be written to {path}: {e.Message}");
        }
    }

    private void WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("format", 1);
        w.WriteStartObject("values");
        foreach (var key in mEntries.Keys.Order(StringComparer.Ordinal))
        {
            var e = mEntries[key];
            w.WriteStartObject(key);
            switch (e.kind)
            {
                case Kind.Int:
                    w.WriteString("type", "int");
                    w.WriteNumber("value", e.intValue);
                    break;
                case Kind.Float:
                    w.WriteString("type", "float");
                    w.WriteString("value", e.floatValue.ToString("R", CultureInfo.InvariantCulture));
                    break;
                default:
                    w.WriteString("type", "string");
                    w.WriteString("value", e.text);
                    break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    private enum Kind : byte { Int, Float, String }

    private readonly struct Entry(Kind kind, int intValue, float floatValue, string? text)
    {
        public readonly Kind kind = kind;
        public readonly int intValue = intValue;
        public readonly float floatValue = floatValue;
        public readonly string? text = text;

        // Bitwise for floats: 0 and -0 are different values to keep, NaN the same as NaN.
        public bool SameAs(Entry o) =>
            kind == o.kind && intValue == o.intValue
            && BitConverter.SingleToInt32Bits(floatValue) == BitConverter.SingleToInt32Bits(o.floatValue)
            && string.Equals(text, o.text, StringComparison.Ordinal);
    }
}
