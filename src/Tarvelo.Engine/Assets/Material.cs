/*
 * Stores shader inputs as lists of named records, one list per kind of value. Setters find or
 * append a record through Get and then raise version, while getters only search and return a
 * default when the name is absent. The shader is saved by name, and the live object is a cache
 * that the shader property refreshes. Copies get their own records but share the textures and
 * shader these point to.
 */
using System.Numerics;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Assets;

/// <summary>
/// A shader (by name) with property values, keywords and a render queue. The shader is looked up by name when
/// first needed, so a material can load before the bundle with its shader; the renderer falls back to an unlit
/// colour shader when the name finds nothing.
/// </summary>
public sealed class Material : Object
{
    public const string MainTexture = "_MainTex";
    public const string MainColor = "_Color";

    [SerializeField] private string mShaderName = "";
    [SerializeField] private List<MaterialFloat> mFloats = new();
    [SerializeField] private List<MaterialColor> mColors = new();
    [SerializeField] private List<MaterialVector> mVectors = new();
    [SerializeField] private List<MaterialTexture> mTextures = new();
    [SerializeField] private List<string> mKeywords = new();
    /// <summary>
    /// Negative means no queue is set here, so the shader's applies.
    /// </summary>
    [SerializeField] private int mRenderQueue = -1;
    [SerializeField] private bool mEnableInstancing;
    /// <summary>
    /// Not saved; valid only while the shader is alive and still has the stored name.
    /// </summary>
    private Shader? mShader;

    public Material() { }

    public Material(Shader shader)
    {
        this.shader = shader;
        name = shader.name;
    }

    public Material(string shaderName) => mShaderName = shaderName ?? "";

    /// <summary>A copy with the same shader, properties and keywords.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        CopyPropertiesFromMaterial(source);
        // CopyPropertiesFromMaterial leaves shader, queue and instancing alone, so they are copied
        // here.
        mShaderName = source.mShaderName;
        mShader = source.mShader;
        mRenderQueue = source.mRenderQueue;
        mEnableInstancing = source.mEnableInstancing;
        name = source.name;
    }

    public string shaderName => mShaderName;

    /// <summary>The shader named by the material, or null while no live shader has that name.</summary>
    public Shader? shader
    {
        get
        {
            // A renamed or destroyed shader fails this test and is looked up again. A failed
            // lookup leaves null, so the next read retries and finds a shader that loaded in the
            // meantime.
            if (mShader is not null && !mShader.isDestroyed && mShader.name == mShaderName) return mShader;
            mShader = Shader.Find(mShaderName);
            return mShader;
        }
        set
        {
            mShader = value;
            mShaderName = value?.name ?? "";
            version++;
        }
    }

    /// <summary>The queue set on the material, else the shader's (2000 without a shader).</summary>
    public int renderQueue
    {
        // A set queue of 3000 wins; with -1, a shader queue of 2450 gives 2450.
        get => mRenderQueue >= 0 ? mRenderQueue : shader?.renderQueue ?? 2000;
        set { mRenderQueue = value; version++; }
    }

    /// <summary>Whether instanced draws may use this material (content shaders are written for it).</summary>
    public bool enableInstancing
    {
        get => mEnableInstancing;
        set => mEnableInstancing = value;
    }

    /// <summary>Changes on every property change; renderers re-read uniforms when it moves.</summary>
    public int version { get; private set; } = 1;

    public Color color
    {
        get => GetColor(MainColor);
        set => SetColor(MainColor, value);
    }

    public Texture? mainTexture
    {
        get => GetTexture(MainTexture);
        set => SetTexture(MainTexture, value);
    }

    public Vector2 mainTextureOffset
    {
        get => GetTextureOffset(MainTexture);
        set => SetTextureOffset(MainTexture, value);
    }

    public Vector2 mainTextureScale
    {
        get => GetTextureScale(MainTexture);
        set => SetTextureScale(MainTexture, value);
    }

    /// <summary>
    /// Looks at the records of this material, not at what the shader declares, so a property that
    /// was never set counts as absent even though its getter returns a default.
    /// </summary>
    public bool HasProperty(string name) =>
        mFloats.Exists(p => p.name == name) || mColors.Exists(p => p.name == name) ||
        mVectors.Exists(p => p.name == name) || mTextures.Exists(p => p.name == name);

    public float GetFloat(string name) => mFloats.Find(p => p.name == name)?.value ?? 0f;

    public void SetFloat(string name, float value)
    {
        GetFloatRecord(name).value = value;
        version++;
    }

    /// <summary>
    /// Integers are kept as floats: the cast drops any fraction (2.9 gives 2), and whole numbers
    /// beyond 16,777,216 may be rounded.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(name);

    public void SetInt(string name, int value) => SetFloat(name, value);

    /// <summary>
    /// An absent colour reads as white, which leaves a texture unchanged when multiplied with it.
    /// </summary>
    public Color GetColor(string name) => mColors.Find(p => p.name == name)?.value ?? Color.white;

    public void SetColor(string name, Color value)
    {
        GetColorRecord(name).value = value;
        version++;
    }

    public Vector4 GetVector(string name) => mVectors.Find(p => p.name == name)?.value ?? Vector4.Zero;

    public void SetVector(string name, Vector4 value)
    {
        GetVectorRecord(name).value = value;
        version++;
    }

    public Texture? GetTexture(string name) => mTextures.Find(p => p.name == name)?.texture;

    public void SetTexture(string name, Texture? value)
    {
        // Setting null keeps the record with its offset and scale, so HasProperty stays true.
        GetTextureRecord(name).texture = value;
        version++;
    }

    public Vector2 GetTextureOffset(string name) => mTextures.Find(p => p.name == name)?.offset ?? Vector2.Zero;

    public void SetTextureOffset(string name, Vector2 value)
    {
        // May come before the texture is set: the new record then has a null texture and a scale
        // of one.
        GetTextureRecord(name).offset = value;
        version++;
    }

    public Vector2 GetTextureScale(string name) => mTextures.Find(p => p.name == name)?.scale ?? Vector2.One;

    public void SetTextureScale(string name, Vector2 value)
    {
        GetTextureRecord(name).scale = value;
        version++;
    }

    /// <summary>
    /// This is the live list, so later keyword changes show through it.
    /// </summary>
    public IReadOnlyList<string> shaderKeywords => mKeywords;

    public void EnableKeyword(string keyword)
    {
        // Keeps keywords unique and avoids a version change when nothing changed.
        if (mKeywords.Contains(keyword)) return;
        mKeywords.Add(keyword);
        version++;
    }

    public void DisableKeyword(string keyword)
    {
        if (mKeywords.Remove(keyword)) version++;
    }

    public bool IsKeywordEnabled(string keyword) => mKeywords.Contains(keyword);

    public void CopyPropertiesFromMaterial(Material other)
    {
        // Replaces the lists rather than merging them. New records are needed because setters
        // write into records in place; shared ones would let one material change another.
        mFloats = other.mFloats.Select(p => new MaterialFloat { name = p.name, value = p.value }).ToList();
        mColors = other.mColors.Select(p => new MaterialColor { name = p.name, value = p.value }).ToList();
        mVectors = other.mVectors.Select(p => new MaterialVector { name = p.name, value = p.value }).ToList();
        mTextures = other.mTextures.Select(p => new MaterialTexture { name = p.name, texture = p.texture, offset = p.offset, scale = p.scale }).ToList();
        mKeywords = other.mKeywords.ToList();
        version++;
    }

    // Raw reads for the renderer, which must tell a property that is absent from one that holds a default.
    internal bool TryGetFloatRaw(string name, out float value)
    {
        var p = mFloats.Find(f => f.name == name);
        value = p?.value ?? 0f;
        return p is not null;
    }

    internal bool TryGetVectorRaw(string name, out Vector4 value)
    {
        // Colours are searched first, so a colour hides a vector of the same name; red, green,
        // blue and alpha become X, Y, Z and W.
        if (mColors.Find(c => c.name == name) is { } c)
        {
            value = new Vector4(c.value.r, c.value.g, c.value.b, c.value.a);
            return true;
        }
        var v = mVectors.Find(p => p.name == name);
        value = v?.value ?? Vector4.Zero;
        return v is not null;
    }

    /// <summary>
    /// Hands out the stored record itself; writing to it would not raise version.
    /// </summary>
    internal MaterialTexture? GetTextureRaw(string name) => mTextures.Find(p => p.name == name);

    /// <summary>Names of the texture properties, in the order they were set.</summary>
    public string[] GetTexturePropertyNames() => mTextures.Select(t => t.name).ToArray();

    protected internal override Object? CloneAsset() => new Material(this);

    /// <summary>
    /// Returns the record held in the list, so a caller's write lands in the material. New records
    /// go at the end, which keeps the order in which properties were first set.
    /// </summary>
    private static T Get<T>(List<T> list, string name, Func<T, string> nameOf, Func<T> make)
    {
        foreach (var p in list)
            if (nameOf(p) == name) return p;
        var made = make();
        list.Add(made);
        return made;
    }

    private MaterialFloat GetFloatRecord(string name) => Get(mFloats, name, p => p.name, () => new MaterialFloat { name = name });
    private MaterialColor GetColorRecord(string name) => Get(mColors, name, p => p.name, () => new MaterialColor { name = name });
    private MaterialVector GetVectorRecord(string name) => Get(mVectors, name, p => p.name, () => new MaterialVector { name = name });
    private MaterialTexture GetTextureRecord(string name) => Get(mTextures, name, p => p.name, () => new MaterialTexture { name = name });
}
