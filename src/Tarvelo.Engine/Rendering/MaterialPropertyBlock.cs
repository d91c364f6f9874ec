/*
 * Keeps overrides in three tables keyed by case-sensitive name: numbers, vectors together with
 * colours, and textures. Setters replace the earlier value; getters answer a fixed default for an
 * absent name, so they cannot tell unset from set to that default.
 */
using System.Numerics;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Rendering;

/// <summary>
/// Property values laid over a material for one renderer or one instance of an instanced draw, without copying
/// the material.
/// </summary>
public sealed class MaterialPropertyBlock
{
    internal readonly Dictionary<string, float> mFloats = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Vector4> mVectors = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Texture?> mTextures = new(StringComparer.Ordinal);

    public bool isEmpty => mFloats.Count == 0 && mVectors.Count == 0 && mTextures.Count == 0;

    public void SetFloat(string name, float value) => mFloats[name] = value;
    /// <summary>
    /// Integers share the float table, so magnitudes above 2^24 can round: 16777217 reads back as
    /// 16777216.
    /// </summary>
    public void SetInt(string name, int value) => mFloats[name] = value;
    public void SetVector(string name, Vector4 value) => mVectors[name] = value;
    public void SetColor(string name, Color value) => mVectors[name] = new Vector4(value.r, value.g, value.b, value.a);
    /// <summary>
    /// A null still adds an entry, so isEmpty turns false although GetTexture returns null either
    /// way.
    /// </summary>
    public void SetTexture(string name, Texture? value) => mTextures[name] = value;

    public float GetFloat(string name) => mFloats.TryGetValue(name, out var v) ? v : 0f;
    public Vector4 GetVector(string name) => mVectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    /// <summary>
    /// An absent name gives white here but zero from GetVector, though both read mVectors.
    /// </summary>
    public Color GetColor(string name) => mVectors.TryGetValue(name, out var v) ? new Color(v.X, v.Y, v.Z, v.W) : Color.white;
    public Texture? GetTexture(string name) => mTextures.TryGetValue(name, out var v) ? v : null;

    public void Clear()
    {
        mFloats.Clear();
        mVectors.Clear();
        mTextures.Clear();
    }

    /// <summary>
    /// RenderSystem.QueueMesh stores this copy, so the caller may change or clear its block before
    /// the draw; Texture objects stay shared.
    /// </summary>
    internal MaterialPropertyBlock Copy()
    {
        var b = new MaterialPropertyBlock();
        foreach (var kv in mFloats) b.mFloats[kv.Key] = kv.Value;
        foreach (var kv in mVectors) b.mVectors[kv.Key] = kv.Value;
        foreach (var kv in mTextures) b.mTextures[kv.Key] = kv.Value;
        return b;
    }
}
