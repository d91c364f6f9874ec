using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    [SerializeField] private Mesh? mMesh;
    private bool mOwnCopy;

    public Mesh? sharedMesh
    {
        get => IsAlive(mMesh) ? mMesh : null;
        set
        {
            mMesh = value;
            mOwnCopy = false;
        }
    }

    /// <summary>This filter's own copy of its mesh, made on first access, so edits do not reach other users.</summary>
    public Mesh? mesh
    {
        get
        {
            if (sharedMesh is not { } m) return null;
            if (!mOwnCopy)
            {
                mMesh = Instantiate(m);
                mMesh.name = m.name + " (Instance)";
                mOwnCopy = true;
            }
            return mMesh;
        }
        set
        {
            mMesh = value;
            mOwnCopy = true;
        }
    }

    protected internal override void OnCloned(Component original) => mOwnCopy = false;
}
