using System.Numerics;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Ui;

/// <summary>
/// A transform that also has a rectangle placed relative to its parent's rectangle: anchors (fractions of the
/// parent's rectangle), a pivot (fraction of its own), the pivot's offset from the anchor point and a size
/// beyond the anchors' span. All in the parent's local units, y up.
/// </summary>
/// <remarks>
/// The anchored position is the truth; the transform's local x and y follow it whenever the rectangle or the
/// parent's rectangle changes. Code that moves the object through the plain transform API (a world-position
/// tween) is noticed on the next read and folded back into the anchored position.
/// </remarks>
public sealed class RectTransform : Transform
{
    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    public enum Axis { Horizontal = 0, Vertical = 1 }

    [SerializeField] private Vector2 mAnchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 mAnchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 mAnchoredPosition;
    [SerializeField] private Vector2 mSizeDelta = new(100f, 100f);
    [SerializeField] private Vector2 mPivot = new(0.5f, 0.5f);

    // The local x/y this component last wrote; a difference means someone moved the transform directly.
    private Vector2 mAppliedLocal;
    private bool mHasApplied;

    public Vector2 anchorMin
    {
        get => mAnchorMin;
        set { Sync(); if (mHasApplied && mAnchorMin == value) return; mAnchorMin = value; Changed(); }
    }

    public Vector2 anchorMax
    {
        get => mAnchorMax;
        set { Sync(); if (mHasApplied && mAnchorMax == value) return; mAnchorMax = value; Changed(); }
    }

    public Vector2 anchoredPosition
    {
        get { Sync(); return mAnchoredPosition; }
        set { Sync(); if (mHasApplied && mAnchoredPosition == value) return; mAnchoredPosition = value; Changed(moved: true); }
    }

    public Vector3 anchoredPosition3D
    {
        get { Sync(); return new Vector3(mAnchoredPosition, localPosition.Z); }
        set
        {
            Sync();
            mAnchoredPosition = new Vector2(value.X, value.Y);
            var lp = localPosition;
            localPosition = new Vector3(lp.X, lp.Y, value.Z);
            Changed(moved: true);
        }
    }

    public Vector2 sizeDelta
    {
        get => mSizeDelta;
        set { Sync(); if (mHasApplied && mSizeDelta == value) return; mSizeDelta = value; Changed(); }
    }

    public Vector2 pivot
    {
        get => mPivot;
        set { Sync(); if (mHasApplied && mPivot == value) return; mPivot = value; Changed(); }
    }

    /// <summary>Lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get { Sync(); return mAnchoredPosition - mSizeDelta * mPivot; }
        set
        {
            var offset = value - offsetMin;
            mSizeDelta -= offset;
            mAnchoredPosition += offset * (Vector2.One - mPivot);
            Changed();
        }
    }

    /// <summary>Upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get { Sync(); return mAnchoredPosition + mSizeDelta * (Vector2.One - mPivot); }
        set
        {
            var offset = value - offsetMax;
            mSizeDelta += offset;
            mAnchoredPosition += offset * mPivot;
            Changed();
        }
    }

    /// <summary>The rectangle in this object's local units, with the pivot at the origin.</summary>
    public Rect rect
    {
        get
        {
            var size = ParentSize() * (mAnchorMax - mAnchorMin) + mSizeDelta;
            return new Rect(-mPivot.X * size.X, -mPivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>
    /// The rectangle's corners in world space: bottom-left, top-left, top-right, bottom-right. On a screen
    /// canvas these are screen pixels from the bottom-left.
    /// </summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners is not { Length: >= 4 }) throw new ArgumentException("needs room for four corners", nameof(corners));
        GetLocalCorners(corners);
        var m = localToWorldMatrix;
        for (var i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is not { Length: >= 4 }) throw new ArgumentException("needs room for four corners", nameof(corners));
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0f);
        corners[1] = new Vector3(r.xMin, r.yMax, 0f);
        corners[2] = new Vector3(r.xMax, r.yMax, 0f);
        corners[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    /// <summary>Sets the size along one axis, keeping the anchors (the size delta absorbs the change).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        Sync();
        var i = (int)axis;
        var parentSpan = Component(ParentSize(), i) * (Component(mAnchorMax, i) - Component(mAnchorMin, i));
        mSizeDelta = With(mSizeDelta, i, size - parentSpan);
        Changed();
    }

    /// <summary>Anchors the rectangle to one edge of the parent, <paramref name="inset"/> from it, with a fixed size.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        Sync();
        var axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        var end = edge is Edge.Top or Edge.Right;
        var anchor = end ? 1f : 0f;
        mAnchorMin = With(mAnchorMin, axis, anchor);
        mAnchorMax = With(mAnchorMax, axis, anchor);
        mSizeDelta = With(mSizeDelta, axis, size);
        var p = Component(mPivot, axis);
        mAnchoredPosition = With(mAnchoredPosition, axis, end ? -inset - size * (1f - p) : inset + size * p);
        Changed();
    }

    /// <summary>Places a rectangle that was read from a file or copied and has not been placed since.</summary>
    internal void EnsurePlaced()
    {
        if (!mHasApplied) Apply(false);
    }

    /// <summary>Re-places this rectangle and its descendants after their parents' rectangles may have changed.</summary>
    public void ForceUpdateRectTransforms() => Apply(true);

    // ---- placement ----

    private RectTransform? ParentRect => parent as RectTransform;

    private Vector2 ParentSize() => ParentRect is { } p ? p.rect.size : Vector2.Zero;

    /// <summary>Where, in the parent's local units, the anchored position is measured from.</summary>
    private Vector2 ReferencePoint()
    {
        if (ParentRect is not { } p) return Vector2.Zero;
        var pr = p.rect;
        var anchor = mAnchorMin + (mAnchorMax - mAnchorMin) * mPivot;
        return pr.min + pr.size * anchor;
    }

    /// <summary>Folds a move made through the plain transform API back into the anchored position.</summary>
    private void Sync()
    {
        if (!mHasApplied || !isAttached) return;
        var lp = localPosition;
        if (lp.X == mAppliedLocal.X && lp.Y == mAppliedLocal.Y) return;
        mAnchoredPosition = new Vector2(lp.X, lp.Y) - ReferencePoint();
        mAppliedLocal = new Vector2(lp.X, lp.Y);
    }

    private void Changed(bool moved = false)
    {
        if (!isAttached) return;
        Apply(!moved);
        UiSystem.NotifyRectChanged(this, moved);
    }

    private void Apply(bool withChildren)
    {
        Sync();
        var target = ReferencePoint() + mAnchoredPosition;
        var lp = localPosition;
        if (!mHasApplied || lp.X != target.X || lp.Y != target.Y) localPosition = new Vector3(target, lp.Z);
        mAppliedLocal = target;
        mHasApplied = true;
        if (!withChildren) return;
        foreach (var c in children)
            if (c is RectTransform rt) rt.Apply(true);
    }

    protected override void OnParentChanged()
    {
        // A kept world pose shows as a changed local position, which Sync re-expresses against the new parent;
        // a kept local pose leaves the anchored position as it was.
        Apply(true);
        UiSystem.NotifyHierarchyChanged(this);
    }

    internal static float Component(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    internal static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);
}
