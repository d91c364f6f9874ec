namespace Tarvelo.Engine.Core;

/// <summary>A part attached to a <see cref="GameObject"/>. Plain components have no hooks; see <see cref="Behaviour"/>.</summary>
public abstract class Component : Object
{
    private GameObject? mGameObject;

    public GameObject gameObject => mGameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    /// <summary>True once the component has been attached; components are only made through AddComponent.</summary>
    public bool isAttached => mGameObject is not null;

    public Transform transform => gameObject.transform;

    /// <summary>A component is named after its object.</summary>
    public override string name
    {
        get => mGameObject?.name ?? base.name;
        set { if (mGameObject is not null) mGameObject.name = value; else base.name = value; }
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    internal void Attach(GameObject go) => mGameObject = go;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public bool CompareTag(string t) => gameObject.CompareTag(t);

    /// <summary>Called once when the component (or its object) is destroyed, after any OnDestroy; engine parts unregister here.</summary>
    internal protected virtual void OnComponentDestroyed() { }

    /// <summary>Called after a copy of this component has been filled from the original by Instantiate.</summary>
    internal protected virtual void OnCloned(Component original) { }

    public override string ToString() => $"{name} ({GetType().Name})";
}
