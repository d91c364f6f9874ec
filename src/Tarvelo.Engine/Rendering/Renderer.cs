using System.Numerics;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Rendering;

/// <summary>
/// Something drawn with materials, one per sub-mesh. <see cref="sharedMaterials"/> are the assets as given
/// (changing them changes every user); <see cref="materials"/> hands out this renderer's own copies, made on first
/// access, so one object can change colour alone. Tracks whether any camera sees it and tells the behaviours of its
/// object when that changes (OnBecameVisible / OnBecameInvisible).
/// </summary>
public abstract class Renderer : Behaviour
{
    [SerializeField] private Material?[] mMaterials = Array.Empty<Material?>();
    private bool[] mOwnCopies = Array.Empty<bool>();
    private MaterialPropertyBlock? mPropertyBlock;
    internal bool mVisible;

    public Material?[] sharedMaterials
    {
        get => (Material?[])mMaterials.Clone();
        set
        {
            mMaterials = (Material?[])(value ?? Array.Empty<Material?>()).Clone();
            mOwnCopies = new bool[mMaterials.Length];
        }
    }

    public Material? sharedMaterial
    {
        get => mMaterials.Length > 0 ? mMaterials[0] : null;
        set
        {
            if (mMaterials.Length == 0) sharedMaterials = new[] { value };
            else
            {
                mMaterials[0] = value;
                EnsureFlags();
                mOwnCopies[0] = false;
            }
        }
    }

    /// <summary>This renderer's own copies of its materials (made on first access).</summary>
    public Material[] materials
    {
        get
        {
            EnsureFlags();
            for (var i = 0; i < mMaterials.Length; i++) MakeOwn(i);
            return mMaterials.Select(m => m!).ToArray();
        }
        set
        {
            sharedMaterials = value;
            for (var i = 0; i < mOwnCopies.Length; i++) mOwnCopies[i] = true;
        }
    }

    /// <summary>This renderer's own copy of its first material.</summary>
    public Material? material
    {
        get
        {
            if (mMaterials.Length == 0) return null;
            EnsureFlags();
            MakeOwn(0);
            return mMaterials[0];
        }
        set
        {
            sharedMaterial = value;
            if (mOwnCopies.Length > 0) mOwnCopies[0] = true;
        }
    }

    /// <summary>Whether some camera saw this renderer in the last render pass.</summary>
    public bool isVisible => mVisible;

    /// <summary>World-space box around what is drawn.</summary>
    public abstract Bounds bounds { get; }

    public void SetPropertyBlock(MaterialPropertyBlock? properties) => mPropertyBlock = properties is null || properties.isEmpty ? null : properties.Copy();

    public void GetPropertyBlock(MaterialPropertyBlock dest)
    {
        dest.Clear();
        if (mPropertyBlock is null) return;
        foreach (var kv in mPropertyBlock.mFloats) dest.mFloats[kv.Key] = kv.Value;
        foreach (var kv in mPropertyBlock.mVectors) dest.mVectors[kv.Key] = kv.Value;
        foreach (var kv in mPropertyBlock.mTextures) dest.mTextures[kv.Key] = kv.Value;
    }

    internal MaterialPropertyBlock? propertyBlock => mPropertyBlock;

    /// <summary>Adds this renderer's draws for a pass (only called when it is on a culled-in layer and in view).</summary>
    internal abstract void CollectDraws(CameraPass pass, RenderSystem system, List<DrawItem> into);

    /// <summary>The material for sub-mesh <paramref name="index"/>: the last one repeats for extra sub-meshes.</summary>
    internal Material? MaterialFor(int index) =>
        mMaterials.Length == 0 ? null : mMaterials[Math.Min(index, mMaterials.Length - 1)];

    internal int materialCount => mMaterials.Length;

    internal Matrix4x4 modelMatrix => RenderMath.ToColumnMajor(transform.localToWorldMatrix);

    private void EnsureFlags()
    {
        if (mOwnCopies.Length != mMaterials.Length) Array.Resize(ref mOwnCopies, mMaterials.Length);
    }

    private void MakeOwn(int i)
    {
        if (mOwnCopies[i] && mMaterials[i] is not null) return;
        var source = mMaterials[i];
        var copy = source is null ? new Material(BuiltinShaders.Fallback) : new Material(source);
        copy.name = (source?.name ?? "Default") + " (Instance)";
        mMaterials[i] = copy;
        mOwnCopies[i] = true;
    }

    protected internal override void OnCloned(Component original)
    {
        // A copy starts sharing the originals' materials again, as a new renderer would.
        mOwnCopies = new bool[mMaterials.Length];
    }

    protected override void OnEnable() => EngineContext.Current.Rendering.Register(this);

    protected override void OnDisable() => EngineContext.Current.Rendering.Unregister(this);
}
