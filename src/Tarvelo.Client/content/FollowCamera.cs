using System.Numerics;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Rendering;

namespace Tarvelo.Client.Content;

/// <summary>
/// Keeps the object in front of the main camera at the distance it started at (or, with <see cref="isLook"/>, at
/// its own spot at the camera's height), easing there with <see cref="isLerp"/>.
/// </summary>
public sealed class FollowCamera : Behaviour
{
    public bool isLerp = true;
    public float followSpeed = 5f;
    public bool isLook;

    public float mDefaultDistance { get; private set; }
    public Vector3 mInitPos { get; private set; }

    private bool mMeasured;

    protected override void Start()
    {
        mInitPos = transform.position;
        Measure();
    }

    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (!cam) return;
        if (!mMeasured) Measure();
        var ct = cam!.transform;
        Vector3 position;
        Quaternion rotation;
        if (isLook)
        {
            position = new Vector3(mInitPos.X, ct.position.Y, mInitPos.Z);
            rotation = transform.rotation;
        }
        else
        {
            position = ct.position + ct.forward * mDefaultDistance;
            rotation = ct.rotation;
        }
        if (isLerp)
        {
            var f = Mathf.Clamp01(Time.deltaTime * followSpeed);
            transform.SetPositionAndRotation(Vector3.Lerp(transform.position, position, f), Quaternion.Slerp(transform.rotation, rotation, f));
        }
        else
        {
            transform.SetPositionAndRotation(position, rotation);
        }
    }

    // Without a camera at start the distance is taken when one first shows up.
    private void Measure()
    {
        if (Camera.main is not { } cam || !cam) return;
        mDefaultDistance = Vector3.Distance(transform.position, cam.transform.position);
        mMeasured = true;
    }
}
