using System.Numerics;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Ui;

/// <summary>One object under the pointer, as a raycaster found it.</summary>
public struct RaycastResult
{
    public GameObject? gameObject;
    public BaseRaycaster? module;

    /// <summary>Along the ray, for world-space hits; 0 for screen canvases.</summary>
    public float distance;

    /// <summary>Drawing order: higher is drawn later, so it is hit first.</summary>
    public int depth;

    public int sortingOrder;
    public Vector2 screenPosition;
    public Vector3 worldPosition;

    public readonly bool isValid => gameObject is not null && module is not null;

    public override readonly string ToString() => $"{gameObject?.name} (depth {depth}, order {sortingOrder}, distance {distance})";
}
