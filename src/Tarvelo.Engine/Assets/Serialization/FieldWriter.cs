/*
 * Writes an object's saved fields as one JSON object through a Utf8JsonWriter that the caller owns
 * and flushes. WriteFields walks the fields and passes each to WriteValue, which writes plain
 * values itself, calls itself for array and list items, sends engine objects to WriteReference and
 * returns to WriteFields for records. FieldReader has to understand the shapes written here, so
 * the two must change together.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Assets.Serialization;

/// <summary>
/// Writes the saved fields of objects and records as JSON: public and [SerializeField] fields, in declaration
/// order, so the same object always gives the same text. References are handed to <see cref="mReference"/>.
/// </summary>
internal sealed class FieldWriter
{
    private const int MaxDepth = 16;
    private readonly Utf8JsonWriter mW;
    /// <summary>
    /// Returns an action instead of writing at once, so a reference that cannot be named is known
    /// before anything reaches the JSON.
    /// </summary>
    private readonly Func<Core.Object, Action<Utf8JsonWriter>?> mReference;
    private readonly string mLabel;

    public FieldWriter(Utf8JsonWriter writer, Func<Core.Object, Action<Utf8JsonWriter>?> reference, string label)
    {
        mW = writer;
        mReference = reference;
        mLabel = label;
    }

    /// <summary>How a reference to <paramref name="o"/> is written here, or null when it cannot be named.</summary>
    public Action<Utf8JsonWriter>? ReferenceFor(Core.Object o) => mReference(o);

    /// <summary>
    /// The writer must stand where a value is allowed, for instance after a property name.
    /// OnBeforeSerialize comes first because it may change the fields read below.
    /// </summary>
    public void WriteFields(object target)
    {
        if (target is ISerializationCallbackReceiver cb) cb.OnBeforeSerialize();
        mW.WriteStartObject();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in ObjectCloner.FieldsOf(target.GetType()))
        {
            // The first field with a name claims it, even one whose type is not saved, so no
            // property appears twice.
            if (!seen.Add(f.Name) || !FieldTypes.IsSaved(f.FieldType)) continue;
            mW.WritePropertyName(f.Name);
            WriteValue(f.GetValue(target), f.FieldType, 0);
        }
        mW.WriteEndObject();
    }

    private void WriteValue(object? value, Type type, int depth)
    {
        if (value is null)
        {
            mW.WriteNullValue();
            return;
        }
        if (value is Core.Object o)
        {
            WriteReference(o);
            return;
        }
        if (typeof(Core.Object).IsAssignableFrom(type))
        {
            mW.WriteNullValue();
            return;
        }
        var t = value.GetType();
        switch (value)
        {
            case string s: mW.WriteStringValue(s); return;
            case bool b: mW.WriteBooleanValue(b); return;
            // Saved as the number, so renaming a member does not break existing content.
            case Enum: mW.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)); return;
            case float f: WriteFloat(f); return;
            case double d: WriteDouble(d); return;
            case decimal m: mW.WriteNumberValue(m); return;
            // Apart from the other integers because Convert.ToInt64 throws above long.MaxValue.
            case ulong ul: mW.WriteNumberValue(ul); return;
            case char c: mW.WriteStringValue(c.ToString()); return;
            case byte or sbyte or short or ushort or int or uint or long:
                mW.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case Vector2 v2: Floats(v2.X, v2.Y); return;
            case Vector3 v3: Floats(v3.X, v3.Y, v3.Z); return;
            case Vector4 v4: Floats(v4.X, v4.Y, v4.Z, v4.W); return;
            case Quaternion q: Floats(q.X, q.Y, q.Z, q.W); return;
            case Color col: Floats(col.r, col.g, col.b, col.a); return;
            case Rect r: Floats(r.x, r.y, r.width, r.height); return;
            case Matrix4x4 mx:
                // Row by row, the same order in which FieldReader passes the numbers to the
                // constructor.
                Floats(mx.M11, mx.M12, mx.M13, mx.M14, mx.M21, mx.M22, mx.M23, mx.M24,
                    mx.M31, mx.M32, mx.M33, mx.M34, mx.M41, mx.M42, mx.M43, mx.M44);
                return;
            case Color32 c32:
                mW.WriteStartArray();
                mW.WriteNumberValue(c32.r);
                mW.WriteNumberValue(c32.g);
                mW.WriteNumberValue(c32.b);
                mW.WriteNumberValue(c32.a);
                mW.WriteEndArray();
                return;
            // Has to come before the array branch below, since FieldReader takes only base64 text
            // for byte[].
            case byte[] bytes: mW.WriteBase64StringValue(bytes); return;
        }
        // Plain values and references have returned already, so at depth 16 only arrays, lists and
        // records become null.
        if (depth >= MaxDepth)
        {
            mW.WriteNullValue();
            return;
        }
        if (value is Array array)
        {
            var element = t.GetElementType()!;
            mW.WriteStartArray();
            foreach (var item in array) WriteValue(item, element, depth + 1);
            mW.WriteEndArray();
            return;
        }
        if (FieldTypes.ListElement(t) is { } listElement)
        {
            mW.WriteStartArray();
            foreach (var item in (IList)value) WriteValue(item, listElement, depth + 1);
            mW.WriteEndArray();
            return;
        }
        // No type name goes with a record; FieldReader creates it from the declared type.
        WriteFields(value);
    }

    private void WriteReference(Core.Object o)
    {
        // A destroyed object is saved as empty without a warning and without asking mReference.
        if (o.isDestroyed)
        {
            mW.WriteNullValue();
            return;
        }
        var write = mReference(o);
        if (write is null)
        {
            Core.Debug.LogWarning($"{mLabel}: reference to '{o.name}' ({o.GetType().Name}) is neither in the saved tree nor a named asset; saved as empty");
            mW.WriteNullValue();
            return;
        }
        write(mW);
    }

    private void Floats(params float[] values)
    {
        mW.WriteStartArray();
        foreach (var v in values) WriteFloat(v);
        mW.WriteEndArray();
    }

    private void WriteFloat(float f)
    {
        // WriteNumberValue throws for NaN and the infinities, so they go out as text such as
        // "NaN", which FieldReader.Single parses back.
        if (float.IsFinite(f)) mW.WriteNumberValue(f);
        else mW.WriteStringValue(f.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private void WriteDouble(double d)
    {
        // Kept apart from WriteFloat so that a double is not rounded to float precision.
        if (double.IsFinite(d)) mW.WriteNumberValue(d);
        else mW.WriteStringValue(d.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
