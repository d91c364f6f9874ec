/*
 * Turns and moves a camera from pointer and keyboard input. Update first looks for a tracker
 * through the object's parents and gives up the frame if it finds one; otherwise Look applies the
 * drag, then Move applies the keys. Look carries the pointer position from frame to frame, and
 * Move carries the speed-up factor.
 */
using System.Numerics;
using Tarvelo.Client.App;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Input;

namespace Tarvelo.Client.Content;

/// <summary>
/// A free-flying inspection camera: drag with the primary pointer to look round, arrow keys to move, Left Shift
/// to speed up, Space to keep the height. A camera driven by a tracker is left alone.
/// </summary>
public sealed class Camera_Controller : Behaviour
{
    public float Normal_Speed = 25f;
    public float Shift_Speed = 54f;
    public float Speed_Cap = 54f;
    public float Camera_Sensitivity = 0.6f;

    public float Total_Speed { get; private set; } = 1f;
    public Vector2 lastMouse { get; private set; }

    private bool mSaidTracked;

    protected override void Update()
    {
        if (GetComponentInParent<ITrackedPose>() is not null)
        {
            if (!mSaidTracked) Logger.LogWarning($"Camera_Controller {name}: the camera follows a tracker, not moving it");
            mSaidTracked = true;
            return;
        }
        Look();
        Move();
    }

    private void Look()
    {
        var mouse = Input.mousePosition;
        // On the press frame the stored position becomes the current one, so the first delta is
        // zero and the view does not jump.
        if (Input.GetMouseButtonDown(0)) lastMouse = mouse;
        if (Input.GetMouseButton(0))
        {
            var delta = mouse - lastMouse;
            var e = transform.eulerAngles;
            transform.eulerAngles = new Vector3(e.X - delta.Y * Camera_Sensitivity, e.Y + delta.X * Camera_Sensitivity, 0f);
        }
        lastMouse = mouse;
    }

    private void Move()
    {
        var dt = Time.deltaTime;
        var p = new Vector3(Input.GetAxis("Horizontal"), 0f, Input.GetAxis("Vertical"));
        if (Input.GetKey(KeyCode.LeftShift))
        {
            // Grows by one per second held. With an axis at 0.5 the speed starts near 0.5 * 1 * 54
            // = 27 and meets the cap of 54 once the factor is 2. The clamp works per axis and
            // before dt, so the cap is per second.
            Total_Speed += dt;
            p = p * Total_Speed * Shift_Speed;
            p = Vector3.Clamp(p, new Vector3(-Speed_Cap), new Vector3(Speed_Cap));
        }
        else
        {
            // Halves on each call without Shift, down to a floor of 1: 3 becomes 1.5, then 1.
            Total_Speed = Math.Max(Total_Speed * 0.5f, 1f);
            p *= Normal_Speed;
        }
        p *= dt;
        if (p == Vector3.Zero) return;
        if (Input.GetKey(KeyCode.Space))
        {
            var height = transform.position.Y;
            transform.Translate(p);
            var now = transform.position;
            transform.position = new Vector3(now.X, height, now.Z);
        }
        else
        {
            transform.Translate(p);
        }
    }
}
