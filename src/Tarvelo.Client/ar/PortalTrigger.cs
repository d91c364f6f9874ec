using Tarvelo.Client.App;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Physics;
using Tarvelo.Engine.Rendering;

namespace Tarvelo.Client.Ar;

/// <summary>
/// A door into an inner world. Its trigger volume watches the user's body; while the body is in it, each time the
/// camera's near-clip point crosses the door plane the inner world's materials flip between "drawn only where the
/// door wrote stencil" (outside) and "drawn everywhere but there" (inside).
/// </summary>
/// <remarks>
/// The door works on copies of the inner world's materials, one set per renderer, so another door or a second
/// copy of the content keeps its own state. Without an inner world or a main camera it logs once and never flips.
/// </remarks>
public sealed class PortalTrigger : Behaviour
{
    public const string PlayerTag = "Player";
    public const string StencilCompProperty = "_StencilComp";
    public const string StencilLogText = "_StencilComp:";
    public const string MaterialNumText = "Material Num:";
    public const string NoInnerWorldText = "PortalTrigger: InnerWorld is Null";
    public const string NoCameraText = "PortalTrigger: no main camera";

    /// <summary>The door's local axis that points to the outside.</summary>
    public enum Axis
    {
        X = 0,
        Y = 1,
        Z = 2,
    }

    public Axis mAxis = Axis.Y;
    public GameObject? InnerWorld;

    /// <summary>Carried by content; the door's own look comes from its renderer.</summary>
    public Material? PortalPlaneMaterial;

    public Renderer[] Renderers = [];
    public List<Material> MaterialList = new();

    private bool mWasInFront;
    private bool mHasCollided;
    private bool mInOtherWorld;

    // Whether mWasInFront holds a reading: the body may enter while no camera is there to read.
    private bool mFrontKnown;
    private bool mInert;
    private bool mWarnedNoCamera;
    private readonly List<(Renderer renderer, Material?[] shared)> mOriginals = new();

    public bool inOtherWorld => mInOtherWorld;
    public bool hasCollided => mHasCollided;

    protected override void Start()
    {
        if (!InnerWorld)
        {
            mInert = true;
            Logger.LogError(NoInnerWorldText);
            return;
        }
        Renderers = InnerWorld!.GetComponentsInChildren<Renderer>(true);
        MaterialList.Clear();
        mOriginals.Clear();
        foreach (var r in Renderers)
        {
            mOriginals.Add((r, r.sharedMaterials));
            MaterialList.AddRange(r.materials);
        }
        SetMaterials(false);
        Logger.Log(MaterialNumText + MaterialList.Count);
    }

    /// <summary>Every inner-world material draws outside the door (inside the inner world) or only through it.</summary>
    public void SetMaterials(bool fullRender)
    {
        var compare = fullRender ? CompareFunction.NotEqual : CompareFunction.Equal;
        foreach (var m in MaterialList)
            if (IsAlive(m)) m.SetInt(StencilCompProperty, (int)compare);
        Logger.Log(StencilLogText + (fullRender ? "True" : "False"));
    }

    /// <summary>Whether the camera's near-clip point is on the outside of the door plane (on the plane counts).</summary>
    public bool GetIsInFront() => TryReadFront(out var front) ? front : mWasInFront;

    /// <summary>The body left the inner world other than through the door: back to the outside view.</summary>
    public void PlayerTriggerInnerWorld()
    {
        if (!mInOtherWorld) return;
        mInOtherWorld = false;
        SetMaterials(false);
        // Leaving the inner world's volume and crossing the door plane can fall in one frame (the volume reaches
        // up to the door): the reset already stands for that crossing, so the door reads from here on.
        if (mHasCollided) mFrontKnown = TryReadFront(out mWasInFront);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(PlayerTag)) return;
        mHasCollided = true;
        mFrontKnown = TryReadFront(out mWasInFront);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(PlayerTag)) mHasCollided = false;
    }

    // A volume switched off drops its contacts without an exit (its content hidden while another block is
    // recognised): the body is no longer in the door.
    protected override void OnDisable() => mHasCollided = false;

    protected override void Update()
    {
        if (!mHasCollided || mInert) return;
        if (!TryReadFront(out var front)) return;
        if (mFrontKnown && front != mWasInFront)
        {
            mInOtherWorld = !mInOtherWorld;
            SetMaterials(mInOtherWorld);
        }
        mWasInFront = front;
        mFrontKnown = true;
    }

    private bool TryReadFront(out bool front)
    {
        front = false;
        var camera = Camera.main;
        if (!camera)
        {
            if (!mWarnedNoCamera) Logger.LogWarning(NoCameraText);
            mWarnedNoCamera = true;
            return false;
        }
        var eye = camera!.transform;
        var nearPoint = eye.position + eye.forward * camera.nearClipPlane;
        var local = transform.InverseTransformPoint(nearPoint);
        var along = mAxis switch
        {
            Axis.X => local.X,
            Axis.Z => local.Z,
            _ => local.Y,
        };
        front = along >= 0f;
        return true;
    }

    protected override void OnDestroy()
    {
        // Renderers that outlive the door get their own materials back before the copies go.
        foreach (var (renderer, shared) in mOriginals)
            if (IsAlive(renderer)) renderer.sharedMaterials = shared;
        foreach (var m in MaterialList)
            if (IsAlive(m)) Destroy(m);
        MaterialList.Clear();
        mOriginals.Clear();
    }
}
