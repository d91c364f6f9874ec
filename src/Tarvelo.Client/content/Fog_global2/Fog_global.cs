using System.Numerics;
using Tarvelo.Client.App;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;

// Content packages name this component by this namespace.
namespace Fog_global2;

/// <summary>
/// Pushes the scene's distance and height fog to every shader: "_FogParameter" = (−1 / (end − start),
/// end / (end − start), bottom, top) and "_FogColor" (transparent black while the fog is off).
/// </summary>
public sealed class Fog_global : Behaviour
{
    public const string FogParameter = "_FogParameter";
    public const string FogColorName = "_FogColor";

    public Color FogColor = new(0, 0, 0, 0);
    public bool EnableFog;
    public float FogStart;
    public float FogEnd;
    public float FogBottom;
    public float FogTop;

    private bool mSaidEmptyRange;

    protected override void OnEnable() => Push();

    protected override void Update() => Push();

    private void Push()
    {
        var range = FogEnd - FogStart;
        if (range == 0 || !float.IsFinite(range))
        {
            // An empty range would divide by zero: no distance fog at all rather than infinities in the shaders.
            if (!mSaidEmptyRange) Logger.LogWarning($"Fog_global {name}: FogEnd equals FogStart, fog left off");
            mSaidEmptyRange = true;
            Shader.SetGlobalVector(FogParameter, new Vector4(0, 1, FogBottom, FogTop));
            Shader.SetGlobalColor(FogColorName, Color.clear);
            return;
        }
        Shader.SetGlobalVector(FogParameter, new Vector4(-1f / range, FogEnd / range, FogBottom, FogTop));
        Shader.SetGlobalColor(FogColorName, EnableFog ? FogColor : Color.clear);
    }
}
