using System.Numerics;

namespace Tarvelo.Engine.Core;

/// <summary>
/// Position, rotation and scale of an object, relative to its parent, and its place in the object tree.
/// </summary>
/// <remarks>
/// Coordinate frames, fixed for the whole engine:
/// <list type="bullet">
/// <item>The world is left-handed: x right, y up, z forward. A positive rotation about an axis turns the next
/// axis toward the one after it (about y, +z turns toward +x; about x, +y toward +z; about z, +x toward +y).</item>
/// <item>Euler angles are degrees, applied Z first, then X, then Y (<see cref="Rotations.Euler"/>).</item>
/// <item>Cameras look along their own +z; <see cref="Rotations.LookRotation"/> turns +z onto a direction.</item>
/// <item>Matrices are <see cref="System.Numerics"/> ones used with row vectors: a point maps as
/// <c>Vector3.Transform(p, M)</c> and a chain applies left to right (local scale, rotation, translation, then the
/// parent's matrix). Column-vector texts write the same matrices transposed.</item>
/// <item>Screen, input, safe area and pixel read-back are in pixels from the bottom-left corner, y up. The mirror
/// into the window system's top-left, right-handed frames happens only in the window host.</item>
/// </list>
/// </remarks>
public class Transform : Component
{
    [SerializeField] private Vector3 mLocalPosition = Vector3.Zero;
    [SerializeField] private Quaternion mLocalRotation = Quaternion.Identity;
    [SerializeField] private Vector3 mLocalScale = Vector3.One;

    private Transform? mParent;
    internal readonly List<Transform> mChildren = new();

    private Matrix4x4 mLocalToWorld = Matrix4x4.Identity;
    private bool mWorldDirty = true;

    // ---- tree ----

    public Transform? parent
    {
        get => mParent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.mParent is not null) t = t.mParent;
            return t;
        }
    }

    public int childCount => mChildren.Count;

    public Transform GetChild(int index) => mChildren[index];

    public IReadOnlyList<Transform> children => mChildren;

    public int GetSiblingIndex() => mParent is not null
        ? mParent.mChildren.IndexOf(this)
        : gameObject.SceneRootIndex();

    public void SetSiblingIndex(int index)
    {
        if (mParent is null)
        {
            gameObject.SetSceneRootIndex(index);
            return;
        }
        var list = mParent.mChildren;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.mParent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Changes the parent. With <paramref name="worldPositionStays"/>, the world pose is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == mParent) return;
        if (newParent is not null && newParent.IsChildOf(this))
        {
            Debug.LogError($"Cannot make '{newParent.name}' the parent of its own ancestor '{name}'", this);
            return;
        }
        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (worldPositionStays)
        {
            wp = position;
            wr = rotation;
            ws = lossyScale;
        }
        var go = gameObject;
        var wasActive = go.activeInHierarchy;
        var oldScene = go.scene;

        if (mParent is not null) mParent.mChildren.Remove(this);
        else oldScene?.RemoveRoot(go);

        mParent = newParent;
        if (newParent is not null) newParent.mChildren.Add(this);
        else (oldScene ?? EngineContext.Current.Scenes.TargetScene).AddRoot(go);

        if (worldPositionStays)
        {
            var parentRotation = mParent?.rotation ?? Quaternion.Identity;
            var parentScale = mParent?.lossyScale ?? Vector3.One;
            mLocalRotation = Quaternion.Normalize(Quaternion.Inverse(parentRotation) * wr);
            mLocalScale = new Vector3(Div(ws.X, parentScale.X), Div(ws.Y, parentScale.Y), Div(ws.Z, parentScale.Z));
            mLocalPosition = mParent is null ? wp : mParent.InverseTransformPoint(wp);
        }
        MarkWorldDirty();
        OnParentChanged();
        EngineContext.Current.Lifecycle.OnHierarchyActivityMaybeChanged(go, wasActive);
    }

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    /// <summary>Called after the parent changed (layout components use it).</summary>
    protected virtual void OnParentChanged() { }

    /// <summary>Finds a descendant by a "/"-separated path of child names, e.g. "Panel/Buttons/ButConfirm".</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in current.mChildren)
            {
                if (c.name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Detaches every child, keeping their world poses; they become roots of this object's scene.</summary>
    public void DetachChildren()
    {
        foreach (var c in mChildren.ToArray()) c.SetParent(null, true);
    }

    // ---- local pose ----

    public Vector3 localPosition
    {
        get => mLocalPosition;
        set { mLocalPosition = value; MarkWorldDirty(); }
    }

    public Quaternion localRotation
    {
        get => mLocalRotation;
        set { mLocalRotation = Quaternion.Normalize(value); MarkWorldDirty(); }
    }

    public Vector3 localScale
    {
        get => mLocalScale;
        set { mLocalScale = value; MarkWorldDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => Rotations.ToEuler(mLocalRotation);
        set => localRotation = Rotations.Euler(value);
    }

    // ---- world pose ----

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (mWorldDirty)
            {
                var local = Matrix4x4.CreateScale(mLocalScale)
                            * Matrix4x4.CreateFromQuaternion(mLocalRotation)
                            * Matrix4x4.CreateTranslation(mLocalPosition);
                mLocalToWorld = mParent is null ? local : local * mParent.localToWorldMatrix;
                mWorldDirty = false;
            }
            return mLocalToWorld;
        }
    }

    public Matrix4x4 worldToLocalMatrix =>
        Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get => mParent is null ? mLocalPosition : Vector3.Transform(mLocalPosition, mParent.localToWorldMatrix);
        set => localPosition = mParent is null ? value : mParent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get => mParent is null ? mLocalRotation : Quaternion.Normalize(mParent.rotation * mLocalRotation);
        set => localRotation = mParent is null ? value : Quaternion.Inverse(mParent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => Rotations.ToEuler(rotation);
        set => rotation = Rotations.Euler(value);
    }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 lossyScale => mParent is null ? mLocalScale : mParent.lossyScale * mLocalScale;

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Rotations.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        rotation = worldRotation;
        position = worldPosition;
    }

    public void SetLocalPositionAndRotation(Vector3 p, Quaternion r)
    {
        mLocalPosition = p;
        localRotation = r;
    }

    // ---- conversions ----

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);

    /// <summary>Rotates a direction from local to world space (no scale).</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);

    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    /// <summary>Maps a vector from local to world space with rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    // ---- motion ----

    public void Translate(Vector3 delta, Space relativeTo = Space.Self)
    {
        position += relativeTo == Space.Self ? TransformDirection(delta) : delta;
    }

    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var q = Rotations.Euler(eulerDegrees);
        if (relativeTo == Space.Self) localRotation = mLocalRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathf.Deg2Rad);
        if (relativeTo == Space.Self) localRotation = mLocalRotation * q;
        else rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - position;
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = Rotations.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    // ---- bookkeeping ----

    internal void MarkWorldDirty()
    {
        if (mWorldDirty && mChildren.Count == 0) return;
        mWorldDirty = true;
        hasChanged = true;
        foreach (var c in mChildren) c.MarkWorldDirty();
    }

    /// <summary>Set whenever the pose changes; users clear it.</summary>
    public bool hasChanged { get; set; } = true;

    /// <summary>Takes over the pose and tree place of the transform this one replaces (RectTransform upgrade).</summary>
    internal void TakeOver(Transform old)
    {
        mLocalPosition = old.mLocalPosition;
        mLocalRotation = old.mLocalRotation;
        mLocalScale = old.mLocalScale;
        mParent = old.mParent;
        if (mParent is not null)
        {
            var i = mParent.mChildren.IndexOf(old);
            mParent.mChildren[i] = this;
        }
        mChildren.AddRange(old.mChildren);
        foreach (var c in mChildren) c.mParent = this;
        old.mChildren.Clear();
        old.mParent = null;
        MarkWorldDirty();
    }

    internal void SetParentRaw(Transform? p) => mParent = p;

    internal void CopyPoseFrom(Transform t)
    {
        mLocalPosition = t.mLocalPosition;
        mLocalRotation = t.mLocalRotation;
        mLocalScale = t.mLocalScale;
        MarkWorldDirty();
    }
}

public enum Space
{
    World = 0,
    Self = 1,
}
