using Tarvelo.Engine.Core;
using Tarvelo.Engine.Rendering;

namespace Tarvelo.Client.Content;

/// <summary>Turns the object to look where the main camera looks, with the camera's up (a billboard).</summary>
public sealed class ObjectFacingCamera : Behaviour
{
    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (!cam) return;
        var ct = cam!.transform;
        transform.rotation = Rotations.LookRotation(ct.forward, ct.up);
    }
}
