using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Scenes;

/// <summary>A loaded (or loading) scene: a named list of root objects.</summary>
public sealed class Scene
{
    private static int sNextHandle;
    private readonly List<GameObject> mRoots = new();

    internal Scene(string name, bool staging)
    {
        this.name = name;
        handle = Interlocked.Increment(ref sNextHandle);
        isStaging = staging;
    }

    public string name { get; }
    public int handle { get; }

    /// <summary>True while the scene is being built and not yet live: its objects count as inactive.</summary>
    public bool isStaging { get; internal set; }

    public bool isLoaded { get; internal set; }

    public int rootCount => mRoots.Count;

    public GameObject[] GetRootGameObjects() => mRoots.ToArray();

    internal IReadOnlyList<GameObject> Roots => mRoots;

    internal void AddRoot(GameObject go)
    {
        go.mScene = this;
        mRoots.Add(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        mRoots.Remove(go);
        if (go.mScene == this) go.mScene = null;
    }

    internal int IndexOfRoot(GameObject go) => mRoots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        if (!mRoots.Remove(go)) return;
        mRoots.Insert(Math.Clamp(index, 0, mRoots.Count), go);
    }

    public override string ToString() => name;
}
