using System.Numerics;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Rendering;

/// <summary>
/// Shader properties shared by every material (fog, global tints): a material's own value of the same name wins.
/// </summary>
public sealed class ShaderGlobals
{
    internal readonly MaterialPropertyBlock mValues = new();

    public void SetFloat(string name, float value) => mValues.SetFloat(name, value);
    public void SetInt(string name, int value) => mValues.SetInt(name, value);
    public void SetVector(string name, Vector4 value) => mValues.SetVector(name, value);
    public void SetColor(string name, Color value) => mValues.SetColor(name, value);
    public void SetTexture(string name, Texture? value) => mValues.SetTexture(name, value);

    public float GetFloat(string name) => mValues.GetFloat(name);
    public Vector4 GetVector(string name) => mValues.GetVector(name);
    public Color GetColor(string name) => mValues.GetColor(name);
    public Texture? GetTexture(string name) => mValues.GetTexture(name);
}
