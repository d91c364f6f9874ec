using Tarvelo.Engine.Core;

namespace Tarvelo.Client.App;

/// <summary>A plain companion object bound to one scene object (list cells, map markers).</summary>
public class ItemComponent
{
    private GameObject? mGameObject;

    public GameObject? gameObject => mGameObject;

    /// <summary>The bound object's transform; null once the object is destroyed.</summary>
    public Transform? transform => mGameObject is { isDestroyed: false } go ? go.transform : null;

    internal void Init(GameObject obj)
    {
        mGameObject = obj;
        Initalize();
    }

    /// <summary>Called once after binding.</summary>
    public virtual void Initalize() { }

    /// <summary>For subclasses that hold resources; the framework does not call it.</summary>
    public virtual void Release() { }
}
