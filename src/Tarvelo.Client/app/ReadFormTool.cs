using System.Globalization;
using System.Reflection;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;

namespace Tarvelo.Client.App;

/// <summary>
/// Reads the tab-separated configuration tables of "MainArt" into records keyed by their first column. The
/// first kept row names the fields its columns fill; rows whose first cell starts with "#" are comments.
/// </summary>
public static class ReadFormTool
{
    public const string ConfigBundle = "configs";

    private static readonly string[] sLineEnds = { "\r\n", "\r", "\n" };

    private static readonly RunLocal<RunState> sRun = new(() => new RunState(), nameof(ReadFormTool));

    /// <summary>The rows of the table being read (the run's).</summary>
    public static List<List<string>> mFormData => sRun.Value.rows;

    /// <summary>The cells of the line being split (the run's).</summary>
    public static string[] mArray
    {
        get => sRun.Value.cells;
        set => sRun.Value.cells = value ?? Array.Empty<string>();
    }

    /// <summary>The table asset's records, or null when the asset is missing.</summary>
    public static Dictionary<int, T>? ReadFormData<T>(string fileName) where T : new()
    {
        mFormData.Clear();
        var asset = ResourcesManager.Instance.LoadAssetBundleAsset<TextAsset>(Config.mMainProjectName, ConfigBundle, fileName);
        return asset is null ? null : ParseFormData<T>(asset.text, fileName);
    }

    /// <summary>
    /// Parses table text. Lines end at CR LF, CR or LF, so a table saved by any editor reads the same. A cell
    /// that does not convert keeps the field's default; a repeated key replaces the earlier row; both warn.
    /// </summary>
    public static Dictionary<int, T> ParseFormData<T>(string text, string tableName = "") where T : new()
    {
        var run = sRun.Value;
        var rows = run.rows;
        rows.Clear();
        foreach (var line in text.Split(sLineEnds, StringSplitOptions.None))
        {
            run.cells = line.Split('\t');
            if (run.cells[0].Length == 0) continue;
            rows.Add(new List<string>(run.cells));
        }

        var result = new Dictionary<int, T>();
        if (rows.Count == 0) return result;
        var header = rows[0];
        var fields = new FieldInfo?[header.Count];
        var all = typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance);
        for (var j = 0; j < header.Count; j++)
            fields[j] = Array.Find(all, f => string.Equals(f.Name, header[j], StringComparison.Ordinal));

        for (var i = 1; i < rows.Count; i++)
        {
            var row = rows[i];
            if (row[0].StartsWith('#')) continue;
            object record = new T();
            var key = int.TryParse(row[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : i;
            for (var j = 0; j < row.Count && j < fields.Length; j++)
            {
                var field = fields[j];
                if (field is null) continue;
                if (TryConvert(row[j], field.FieldType, out var value)) field.SetValue(record, value);
                else Logger.LogWarning(string.Format(CultureInfo.InvariantCulture, "配置表单元格无法解析:{0} 行{1} 列{2} \"{3}\"", tableName, i, header[j], row[j]));
            }
            if (result.ContainsKey(key))
                Logger.LogWarning(string.Format(CultureInfo.InvariantCulture, "配置表主键重复:{0} {1}，后一行替换前一行", tableName, key));
            result[key] = (T)record;
        }
        return result;
    }

    private static bool TryConvert(string cell, Type type, out object? value)
    {
        value = null;
        if (type == typeof(string))
        {
            value = cell;
            return true;
        }
        if (type == typeof(int))
        {
            var ok = int.TryParse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i);
            value = i;
            return ok;
        }
        if (type == typeof(float))
        {
            var ok = float.TryParse(cell, NumberStyles.Float, CultureInfo.InvariantCulture, out var f);
            value = f;
            return ok;
        }
        if (type == typeof(double))
        {
            var ok = double.TryParse(cell, NumberStyles.Float, CultureInfo.InvariantCulture, out var d);
            value = d;
            return ok;
        }
        if (type == typeof(long))
        {
            var ok = long.TryParse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l);
            value = l;
            return ok;
        }
        return false;
    }

    private sealed class RunState
    {
        public readonly List<List<string>> rows = new();
        public string[] cells = Array.Empty<string>();
    }
}
