/*
 * Stores one array per property name and gathers position i of each into a property block for
 * instance i. The setters store copies, so later edits to the caller's arrays have no effect.
 */
using System.Numerics;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Rendering;

/// <summary>Per-instance values of an instanced draw: arrays indexed by instance.</summary>
public sealed class InstanceProperties
{
    internal readonly Dictionary<string, float[]> mFloats = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Vector4[]> mVectors = new(StringComparer.Ordinal);

    public void SetFloatArray(string name, float[] values) => mFloats[name] = (float[])values.Clone();
    public void SetVectorArray(string name, Vector4[] values) => mVectors[name] = (Vector4[])values.Clone();
    /// <summary>
    /// Colours go into the vector table, so a colour array and a vector array of the same name
    /// replace each other.
    /// </summary>
    public void SetColorArray(string name, Color[] values) => mVectors[name] = values.Select(c => new Vector4(c.r, c.g, c.b, c.a)).ToArray();

    /// <summary>The overrides of instance <paramref name="index"/> (null when it has none).</summary>
    internal MaterialPropertyBlock? For(int index)
    {
        MaterialPropertyBlock? b = null;
        // An array of 3 values gives no override at index 3; the block is created only once some
        // array covers the index.
        foreach (var kv in mFloats)
            if (index < kv.Value.Length) (b ??= new MaterialPropertyBlock()).SetFloat(kv.Key, kv.Value[index]);
        foreach (var kv in mVectors)
            if (index < kv.Value.Length) (b ??= new MaterialPropertyBlock()).SetVector(kv.Key, kv.Value[index]);
        return b;
    }
}
