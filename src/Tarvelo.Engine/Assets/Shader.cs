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

    /// <summary>The newest live shader of that name, or null.</summary>
    public static Shader? Find(string name) => AssetSystem.Current.FindShader(name);
}
