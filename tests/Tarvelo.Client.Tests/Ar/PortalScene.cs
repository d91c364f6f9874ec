using System.Numerics;
using Tarvelo.Client.Ar;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Physics;
using Tarvelo.Engine.Rendering;

namespace Tarvelo.Client.Tests.Ar;

/// <summary>
/// A door in the plane z = 0 whose outside is −z, a room of inner world behind it (z 0.5 to 8.5, drawn from both
/// sides), a trigger volume around the room, and the user's body: a kinematic capsule tagged "Player" that
/// follows the main camera, as the player's body does in a session.
/// </summary>
internal sealed class PortalScene
{
    public const int StencilRef = 1;

    public readonly Camera camera;
    public readonly GameObject body;
    public readonly PortalTrigger door;
    public readonly PortalInnerWorldTrigget innerVolume;
    public readonly GameObject innerWorld;
    public readonly MeshRenderer room;
    public readonly Material roomMaterial;

    /// <param name="axis">The door's axis that points outside; the door is turned so that it points along −z.</param>
    public PortalScene(PortalTrigger.Axis axis = PortalTrigger.Axis.Y, bool withInnerWorld = true, Color? background = null)
    {
        camera = new GameObject("Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = background ?? new Color(0.1f, 0.1f, 0.1f);
        camera.transform.position = new Vector3(0, 0, -3);

        body = new GameObject("Player") { tag = "Player" };
        var capsule = body.AddComponent<CapsuleCollider>();
        capsule.radius = 0.2f;
        capsule.height = 1.6f;
        body.AddComponent<Rigidbody>().isKinematic = true;

        innerWorld = new GameObject("InnerWorld");
        var roomObject = Primitives.Create(PrimitiveType.Cube, "Room");
        roomObject.transform.SetParent(innerWorld.transform, false);
        roomObject.transform.position = new Vector3(0, 0, 4.5f);
        roomObject.transform.localScale = new Vector3(8f, 8f, 8f);
        Object.Destroy(roomObject.GetComponent<BoxCollider>());
        room = roomObject.GetComponent<MeshRenderer>()!;
        roomMaterial = new Material(BuiltinShaders.UnlitColor) { name = "Room", color = new Color(1f, 0f, 0f) };
        roomMaterial.SetInt("_Stencil", StencilRef);
        roomMaterial.SetInt("_Cull", (int)CullMode.Off);
        room.sharedMaterial = roomMaterial;

        var doorObject = Primitives.Create(PrimitiveType.Quad, "Door");
        Object.Destroy(doorObject.GetComponent<MeshCollider>());
        doorObject.transform.eulerAngles = axis switch
        {
            PortalTrigger.Axis.X => new Vector3(0, 90, 0),
            PortalTrigger.Axis.Z => new Vector3(0, 180, 0),
            _ => new Vector3(-90, 0, 0),
        };
        var outward = doorObject.transform.TransformDirection(axis switch
        {
            PortalTrigger.Axis.X => Vector3.UnitX,
            PortalTrigger.Axis.Z => Vector3.UnitZ,
            _ => Vector3.UnitY,
        });
        Assert.True(Vector3.Distance(outward, -Vector3.UnitZ) < 1e-4f, $"the door's {axis} axis should point outside, along -z: {outward}");
        // The mask is a 1 x 2 quad facing the way in, whichever way the door object is turned.
        var mask = Primitives.Create(PrimitiveType.Quad, "Mask");
        Object.Destroy(mask.GetComponent<MeshCollider>());
        mask.transform.localScale = new Vector3(1f, 2f, 1f);
        var maskMaterial = new Material(BuiltinShaders.PortalMask);
        maskMaterial.SetInt("_Stencil", StencilRef);
        mask.GetComponent<MeshRenderer>()!.sharedMaterial = maskMaterial;
        Object.Destroy(doorObject.GetComponent<MeshRenderer>());
        var doorVolume = doorObject.AddComponent<BoxCollider>();
        doorVolume.isTrigger = true;
        doorVolume.size = new Vector3(2f, 2f, 2f);
        doorObject.SetActive(false);
        door = doorObject.AddComponent<PortalTrigger>();
        door.mAxis = axis;
        if (withInnerWorld) door.InnerWorld = innerWorld;
        doorObject.SetActive(true);

        var volumeObject = new GameObject("InnerVolume");
        volumeObject.transform.position = new Vector3(0, 0, 4.5f);
        var volume = volumeObject.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        volume.size = new Vector3(8f, 8f, 8.2f);
        innerVolume = volumeObject.AddComponent<PortalInnerWorldTrigget>();
        innerVolume.mPortalTrigger = door;
        Place(camera.transform.position);
    }

    /// <summary>Puts the camera (and the body under it) at a point, looking along +z or back along −z.</summary>
    public void Place(Vector3 at, bool lookingBack = false)
    {
        camera.transform.position = at;
        camera.transform.eulerAngles = new Vector3(0, lookingBack ? 180 : 0, 0);
        body.transform.position = at;
    }

    /// <summary>The "_StencilComp" of every material copy the door handed the inner world.</summary>
    public IEnumerable<int> Compares => door.MaterialList.Select(m => m.GetInt(PortalTrigger.StencilCompProperty));
}
