using System.Numerics;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Physics;
using Tarvelo.Engine.Rendering;

namespace Tarvelo.Client.Ar;

/// <summary>
/// The user's body in the experience: an invisible capsule tagged "Player" that stands where the main camera
/// is and turns with the camera's heading only, so trigger volumes fire when the user walks into them.
/// </summary>
public sealed class PlayerController : Behaviour
{
    public const string AssetName = "PlayerController";
    public const string PlayerTag = "Player";

    public Transform? mTrans;
    public CharacterController? mController;

    protected override void Awake() => mTrans = transform;

    protected override void Start() => mController = GetComponent<CharacterController>();

    // After the camera moved this frame, so the next physics step sees the body where the user is.
    protected override void LateUpdate()
    {
        var camera = Camera.main;
        if (camera is null || !camera || mTrans is null) return;
        var eye = camera.transform;
        mTrans.position = eye.position;
        mTrans.rotation = Rotations.Euler(0f, Yaw(eye.rotation), 0f);
    }

    /// <summary>The heading of a rotation in degrees: where its forward points, seen from above.</summary>
    public static float Yaw(Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        // Looking straight up or down, the up vector still tells the heading.
        if (forward.X * forward.X + forward.Z * forward.Z < 1e-8f) forward = -Vector3.Transform(Vector3.UnitY, rotation) * Math.Sign(forward.Y);
        return MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
    }

    /// <summary>Removes the component now; the body stays with its scene.</summary>
    public void Clear() => DestroyImmediate(this);
}
