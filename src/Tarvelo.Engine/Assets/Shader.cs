using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Assets;

/// <summary>
/// A GLSL program by name ("Unlit/Texture"). Materials name their shader; the renderer compiles the sources
/// on first use. Every shader made or loaded in the running engine can be found by name.
/// </summary>
public sealed class Shader : Object
{
    [SerializeField] private string mVertexSource = "";
    [SerializeField] private string mFragmentSource = "";
    [SerializeField] private int mRenderQueue = 2000;

    public Shader()
    {
        AssetSystem.Current.TrackShader(this);
    }

    public Shader(string name, string vertexSource, string fragmentSource, int renderQueue = 2000) : this()
    {
        this.name = name;
        mVertexSource = vertexSource ?? "";
        mFragmentSource = fragmentSource ?? "";
        mRenderQueue = renderQueue;
    }

    public string vertexSource => mVertexSource;
    public string fragmentSource => mFragmentSource;

    /// <summary>Default draw order of materials using this shader (opaque 2000, transparent 3000).</summary>
    public int renderQueue => mRenderQueue;

    /// <summary>Sets a value every material sees unless it has its own (fog colours, global parameters).</summary>
    public static void SetGlobalFloat(string name, float value) => EngineContext.Current.Rendering.globals.SetFloat(name, value);
    public static void SetGlobalInt(string name, int value) => EngineContext.Current.Rendering.globals.SetInt(name, value);
    public static void SetGlobalVector(string name, System.Numerics.Vector4 value) => EngineContext.Current.Rendering.globals.SetVector(name, value);
    public static void SetGlobalColor(string name, Color value) => EngineContext.Current.Rendering.globals.SetColor(name, value);
    public static void SetGlobalTexture(string name, Texture? value) => EngineContext.Current.Rendering.globals.SetTexture(name, value);
    public static float GetGlobalFloat(string name) => EngineContext.Current.Rendering.globals.GetFloat(name);
    public static System.Numerics.Vector4 GetGlobalVector(string name) => EngineContext.Current.Rendering.globals.GetVector(name);
    public static Color GetGlobalColor(string name) => EngineContext.Current.Rendering.globals.GetColor(name);

    /// <summary>The newest live shader of that name, or null.</summary>
    public static Shader? Find(string name) => AssetSystem.Current.FindShader(name);
}
