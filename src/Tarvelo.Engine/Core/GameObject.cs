/*
 * Implements the scene tree's nodes: each owns a component list and a transform, and the
 * transforms' parent and child links form the hierarchy. Scene membership is stored on the root,
 * so activity and scene queries climb to it. Adding a component or switching the active flag
 * changes the local state first and then tells the current run's Lifecycle, which handles the
 * hooks. The raw variants change state without that call, for code that builds a tree before
 * waking it. Searches walk the transforms and pass over destroyed components.
 */
using Tarvelo.Engine.Scenes;

namespace Tarvelo.Engine.Core;

/// <summary>A node of a scene: a name, an active flag, a layer, a tag, a transform and components.</summary>
public sealed class GameObject : Object
{
    /// <summary>
    /// Entry 0 is the transform from construction on; replacing the transform writes to that index,
    /// so nothing may be inserted before it.
    /// </summary>
    internal readonly List<Component> mComponents = new(2);
    private Transform mTransform;
    private bool mActiveSelf = true;
    internal Scene? mScene; // set on roots only; children belong to their root's scene

    public GameObject() : this("New Game Object") { }

    public GameObject(string name, params Type[] components)
    {
        this.name = name;
        mTransform = new Transform();
        mTransform.Attach(this);
        mComponents.Add(mTransform);
        EngineContext.Current.Scenes.TargetScene.AddRoot(this);
        // Comes last because adding a behaviour can run its hooks, which may already use the
        // transform and the scene.
        foreach (var t in components) AddComponent(t);
    }

    /// <summary>Makes an object with no scene and no lifecycle yet; the cloner and scene loader fill it in.</summary>
    internal GameObject(string name, bool detached)
    {
        this.name = name;
        mTransform = new Transform();
        mTransform.Attach(this);
        mComponents.Add(mTransform);
        // The parameter only decides whether the object joins the target scene as a root;
        // mDetachedFromLifecycle is a separate field and isn't set here.
        if (!detached) EngineContext.Current.Scenes.TargetScene.AddRoot(this);
    }

    public Transform transform => mTransform;

    public int layer { get; set; }

    public string tag { get; set; } = "Untagged";

    public bool CompareTag(string t) => tag == t;

    public bool activeSelf => mActiveSelf;

    public bool activeInHierarchy
    {
        get
        {
            // Climbs from this object to its root and stops at the first switched-off flag. When
            // the loop ends, top is the root.
            var top = this;
            for (var t = mTransform; t is not null; t = t.parent)
            {
                top = t.gameObject;
                if (!top.mActiveSelf) return false;
            }
            // Only the root is asked about detachment and staging, so marking the root holds back
            // the whole tree. A null scene does not by itself make the object inactive.
            return !top.mDetachedFromLifecycle && top.mScene is not { isStaging: true };
        }
    }

    /// <summary>True while the object is being built by the cloner or a scene loader, before it goes live.</summary>
    internal bool mDetachedFromLifecycle;

    /// <summary>The scene this object's tree belongs to.</summary>
    public Scene? scene => mTransform.root.gameObject.mScene;

    public void SetActive(bool value)
    {
        if (mActiveSelf == value || isDestroyed) return;
        // Must be read before the flag changes, so that Lifecycle can compare old and new. Under
        // an inactive parent both are false although the flag itself flips.
        var was = activeInHierarchy;
        mActiveSelf = value;
        EngineContext.Current.Lifecycle.OnHierarchyActivityMaybeChanged(this, was);
    }

    internal void SetActiveRaw(bool value) => mActiveSelf = value;

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        // Checked before the constructor runs, so a refused call leaves no half-made component
        // behind.
        if (isDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{name}'");
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    /// <summary>Attaches a constructed component and, when the object is live, runs its Awake and OnEnable.</summary>
    internal void AttachComponent(Component c)
    {
        if (c is Transform t)
        {
            // A more specific transform (a rect transform) replaces the plain one in place.
            t.Attach(this);
            // The new transform takes over from the old one before the old is marked destroyed and
            // mTransform is switched, since the old one is the source here.
            t.TakeOver(mTransform);
            mComponents[0] = t;
            mTransform.MarkDestroyed();
            mTransform = t;
            return;
        }
        c.Attach(this);
        mComponents.Add(c);
        if (c is Behaviour b) EngineContext.Current.Lifecycle.OnBehaviourAdded(b);
    }

    /// <summary>Attaches a component without lifecycle calls (the cloner wakes the whole tree afterwards).</summary>
    internal void AttachComponentRaw(Component c)
    {
        if (c is Transform t)
        {
            t.Attach(this);
            t.TakeOver(mTransform);
            mComponents[0] = t;
            mTransform = t;
            return;
        }
        c.Attach(this);
        mComponents.Add(c);
    }

    internal void RemoveComponentRaw(Component c) => mComponents.Remove(c);

    /// <summary>
    /// T may be an interface as well as a component class. The first match in the order of
    /// attachment wins, with the transform first.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in mComponents)
            if (c is T t && !c.isDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in mComponents)
            if (type.IsInstanceOfType(c) && !c.isDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in mComponents)
            if (c is T t && !c.isDestroyed) list.Add(t);
        return list.ToArray();
    }

    public IReadOnlyList<Component> components => mComponents;

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // The enumeration is lazy, so returning from the first pass ends the search without
        // visiting the rest of the tree.
        foreach (var t in EnumerateInChildren<T>(this, includeInactive)) return t;
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        EnumerateInChildren<T>(this, includeInactive).ToArray();

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var tr = mTransform; tr is not null; tr = tr.parent)
        {
            var go = tr.gameObject;
            // Skips this object but keeps climbing, because an ancestor above the inactive one can
            // still be active.
            if (!includeInactive && !go.activeInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Depth-first, parent before children, in sibling order; inactive branches are skipped unless asked for.</summary>
    internal static IEnumerable<T> EnumerateInChildren<T>(GameObject start, bool includeInactive) where T : class
    {
        var stack = new Stack<Transform>();
        stack.Push(start.mTransform);
        while (stack.Count > 0)
        {
            var tr = stack.Pop();
            var go = tr.gameObject;
            // Skipping here also leaves the children unpushed, which drops the whole branch.
            if (!includeInactive && !go.activeInHierarchy) continue;
            // This walks the live list, so a consumer must not add or remove components on the
            // object between items; List enumeration would throw.
            foreach (var c in go.mComponents)
                if (c is T t && !c.isDestroyed) yield return t;
            // Pushed in reverse because a stack returns the last entry first: for children A, B it
            // pushes B then A, and visits A with its subtree before B.
            for (var i = tr.mChildren.Count - 1; i >= 0; i--) stack.Push(tr.mChildren[i]);
        }
    }

    // ---- lookup ----

    /// <summary>Finds an active object by name, or by a "/"-separated path from a root ("Root/Child").</summary>
    public static GameObject? Find(string nameOrPath)
    {
        // "/Root/Child/Leaf" is trimmed to "Root/Child/Leaf", so slash is 4: the root must be
        // named "Root" and its transform looks up "Child/Leaf". A leading slash alone does not
        // make a name a path.
        var trimmed = nameOrPath.TrimStart('/');
        var slash = trimmed.IndexOf('/');
        foreach (var root in EngineContext.Current.Scenes.EnumerateRoots())
        {
            if (!root.activeInHierarchy) continue;
            if (slash >= 0)
            {
                // Goes on to the next root instead of giving up, so with several roots of the same
                // name each is tried until one holds the path.
                if (root.name != trimmed[..slash]) continue;
                var t = root.transform.Find(trimmed[(slash + 1)..]);
                if (t is not null && t.gameObject.activeInHierarchy) return t.gameObject;
            }
            else
            {
                foreach (var tr in EnumerateInChildren<Transform>(root, false))
                    if (tr.name == trimmed) return tr.gameObject;
            }
        }
        return null;
    }

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var root in EngineContext.Current.Scenes.EnumerateRoots())
            foreach (var tr in EnumerateInChildren<Transform>(root, false))
                if (tr.gameObject.tag == tag) list.Add(tr.gameObject);
        return list.ToArray();
    }

    public static GameObject? FindWithTag(string tag)
    {
        var all = FindGameObjectsWithTag(tag);
        return all.Length > 0 ? all[0] : null;
    }

    /// <summary>
    /// Gives 0 for an object without a scene of its own, such as a child, where SetSceneRootIndex
    /// likewise does nothing.
    /// </summary>
    internal int SceneRootIndex() => mScene?.IndexOfRoot(this) ?? 0;

    internal void SetSceneRootIndex(int index) => mScene?.MoveRoot(this, index);
}
