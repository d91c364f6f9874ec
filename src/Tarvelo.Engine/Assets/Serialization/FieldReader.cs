/*
 * Fills an object's fields by reflection from a JSON object, reading the shapes FieldWriter
 * produces. ReadFields matches property names to fields and hands each value to ReadValue, which
 * converts by the declared type, uses ReadItems for arrays and lists, and returns to ReadFields
 * for records. References go to a delegate supplied by the caller. A failed conversion throws, and
 * the nearest enclosing field or list item catches it and logs a warning, so the rest is still
 * read.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Assets.Serialization;

/// <summary>
/// Fills saved fields from JSON. Anything that does not fit (an unknown field, a value of the wrong shape, a
/// reference that finds nothing) is a warning and leaves the field at its default: content written by a newer
/// or older build must still open.
/// </summary>
internal sealed class FieldReader
{
    /// <summary>
    /// Bounds arrays and lists nested directly inside one another; ReadItems adds one per level.
    /// FieldWriter has the same limit.
    /// </summary>
    private const int MaxDepth = 16;
    /// <summary>
    /// Asked only for non-null values. A null result empties the field, while a thrown
    /// FormatException leaves the field as it was.
    /// </summary>
    private readonly Func<JsonElement, Type, string, Core.Object?> mReference;
    private readonly string mLabel;

    /// <param name="reference">Resolves a reference value for a field of the given type; the string names the field for warnings.</param>
    public FieldReader(Func<JsonElement, Type, string, Core.Object?> reference, string label)
    {
        mReference = reference;
        mLabel = label;
    }

    public void ReadFields(object target, JsonElement fields, string where)
    {
        if (fields.ValueKind != JsonValueKind.Object)
        {
            // A missing or null element counts as no fields and passes without a warning. This
            // early return also skips OnAfterDeserialize.
            if (fields.ValueKind != JsonValueKind.Undefined && fields.ValueKind != JsonValueKind.Null)
                Warn($"{where}: fields are not an object");
            return;
        }
        var map = FieldMap(target.GetType());
        foreach (var p in fields.EnumerateObject())
        {
            if (!map.TryGetValue(p.Name, out var f))
            {
                Warn($"{where}: unknown field '{p.Name}' of {target.GetType().Name}");
                continue;
            }
            try
            {
                f.SetValue(target, ReadValue(p.Value, f.FieldType, $"{where}.{p.Name}", 0));
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException or ArgumentException)
            {
                Warn($"{where}.{p.Name}: {e.Message}");
            }
        }
        // Runs after all properties have been tried, so the target can rebuild derived state from
        // its final fields, even if some gave warnings.
        if (target is ISerializationCallbackReceiver cb) cb.OnAfterDeserialize();
    }

    /// <summary>
    /// Filters with FieldTypes.IsSaved, so a delegate field named in the JSON counts as unknown.
    /// Names are case-sensitive, and the first saved field wins when two share a name.
    /// </summary>
    private static Dictionary<string, FieldInfo> FieldMap(Type type)
    {
        var map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (var f in ObjectCloner.FieldsOf(type))
            if (FieldTypes.IsSaved(f.FieldType)) map.TryAdd(f.Name, f);
        return map;
    }

    /// <summary>
    /// The order of the tests matters: references and null come first, and byte[] must be caught
    /// before the general array case. Whatever is left is read as a record.
    /// </summary>
    private object? ReadValue(JsonElement e, Type type, string where, int depth)
    {
        if (typeof(Core.Object).IsAssignableFrom(type))
            return e.ValueKind == JsonValueKind.Null ? null : mReference(e, type, where);
        // Null overwrites the field, so an int becomes 0 and a list becomes null; a field absent
        // from the JSON keeps its value instead.
        if (e.ValueKind == JsonValueKind.Null)
            return type.IsValueType ? Activator.CreateInstance(type) : null;
        if (type == typeof(string)) return e.ValueKind == JsonValueKind.String ? e.GetString() : throw Shape("a string", e);
        if (type == typeof(bool))
            return e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Shape("true or false", e),
            };
        if (type.IsEnum)
        {
            if (e.ValueKind == JsonValueKind.Number) return Enum.ToObject(type, e.GetInt64());
            if (e.ValueKind == JsonValueKind.String && Enum.TryParse(type, e.GetString(), true, out var named)) return named;
            throw Shape("an enum number", e);
        }
        if (type == typeof(float)) return Single(e);
        if (type == typeof(double)) return Double(e);
        if (type == typeof(char))
            return e.ValueKind == JsonValueKind.String && e.GetString()!.Length == 1 ? e.GetString()![0] : throw Shape("one character", e);
        if (type.IsPrimitive || type == typeof(decimal))
        {
            if (e.ValueKind != JsonValueKind.Number) throw Shape("a number", e);
            if (type == typeof(ulong)) return e.GetUInt64();
            if (type == typeof(decimal)) return e.GetDecimal();
            // GetInt64 rejects a fraction such as 1.5, and ChangeType throws OverflowException for
            // 300 in a byte field, so neither is cut to fit.
            return Convert.ChangeType(e.GetInt64(), type, CultureInfo.InvariantCulture);
        }
        if (type == typeof(Vector2)) { var f = Floats(e, 2); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = Floats(e, 3); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = Floats(e, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Quaternion)) { var f = Floats(e, 4); return new Quaternion(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Color)) { var f = Floats(e, 4); return new Color(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Rect)) { var f = Floats(e, 4); return new Rect(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Color32))
        {
            var f = Floats(e, 4);
            // The checked cast makes 256 throw instead of wrapping to 0; a fraction such as 12.7
            // is cut to 12.
            return new Color32(checked((byte)f[0]), checked((byte)f[1]), checked((byte)f[2]), checked((byte)f[3]));
        }
        if (type == typeof(Matrix4x4))
        {
            var f = Floats(e, 16);
            return new Matrix4x4(f[0], f[1], f[2], f[3], f[4], f[5], f[6], f[7], f[8], f[9], f[10], f[11], f[12], f[13], f[14], f[15]);
        }
        if (type == typeof(byte[]))
            return e.ValueKind == JsonValueKind.String ? e.GetBytesFromBase64() : throw Shape("base64 text", e);
        // Plain values have returned by now, so only arrays, lists and records turn into null at
        // the limit.
        if (depth >= MaxDepth) return null;
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            var items = ReadItems(e, element, where, depth);
            var array = Array.CreateInstance(element, items.Count);
            for (var i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            return array;
        }
        if (FieldTypes.ListElement(type) is { } listElement)
        {
            var items = ReadItems(e, listElement, where, depth);
            var list = (IList)Activator.CreateInstance(type, items.Count)!;
            foreach (var item in items) list.Add(item);
            return list;
        }
        if (e.ValueKind != JsonValueKind.Object) throw Shape("an object", e);
        // A struct, or a class with a public parameterless constructor, keeps its initial values
        // for fields the JSON lacks. Other classes are made without running any constructor or
        // field initializer, so such fields stay zero or null.
        var record = type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null
            ? Activator.CreateInstance(type)!
            : RuntimeHelpers.GetUninitializedObject(type);
        // A struct is filled inside its box and that same box is returned, so the values are not
        // lost in a copy.
        ReadFields(record, e, where);
        return record;
    }

    private List<object?> ReadItems(JsonElement e, Type element, string where, int depth)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Shape("an array", e);
        var items = new List<object?>();
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // Each item fails alone: [1, "x", 3] read as ints gives 1, 0, 3 and one warning whose
            // path ends in [1].
            try
            {
                items.Add(ReadValue(item, element, $"{where}[{i}]", depth + 1));
            }
            catch (Exception ex) when (ex is FormatException or InvalidOperationException or OverflowException or ArgumentException)
            {
                // Keep the list's length so indices of the other elements stay right.
                Warn($"{where}[{i}]: {ex.Message}");
                items.Add(element.IsValueType ? Activator.CreateInstance(element) : null);
            }
            i++;
        }
        return items;
    }

    private static float[] Floats(JsonElement e, int count)
    {
        // The count must match exactly; two numbers for a Vector3 fail the whole value rather than
        // leave a zero in it.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count) throw Shape($"an array of {count} numbers", e);
        var result = new float[count];
        var i = 0;
        foreach (var item in e.EnumerateArray()) result[i++] = Single(item);
        return result;
    }

    /// <summary>
    /// Text is accepted because JSON has no number for NaN or the infinities, and FieldWriter
    /// writes those as strings.
    /// </summary>
    private static float Single(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Number => e.GetSingle(),
        JsonValueKind.String when float.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) => f,
        _ => throw Shape("a number", e),
    };

    private static double Double(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Number => e.GetDouble(),
        JsonValueKind.String when double.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) => d,
        _ => throw Shape("a number", e),
    };

    /// <summary>
    /// Builds a FormatException, one of the types that ReadFields and ReadItems turn into warnings.
    /// </summary>
    private static FormatException Shape(string expected, JsonElement e) =>
        new($"expected {expected}, found {e.ValueKind.ToString().ToLowerInvariant()}");

    private void Warn(string text) => Core.Debug.LogWarning($"{mLabel}: {text}");
}
