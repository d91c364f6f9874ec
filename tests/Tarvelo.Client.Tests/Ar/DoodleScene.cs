using System.Numerics;
using Tarvelo.Client.Ar;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Media;
using Tarvelo.Engine.Rendering;

namespace Tarvelo.Client.Tests.Ar;

/// <summary>
/// A camera at the origin looking along +z and a 2 x 2 rubbable quad tagged "DoodlePortal" facing it, 2 units
/// ahead, filling the middle of the view. The surface is made inactive; <see cref="Start"/> wakes it.
/// </summary>
internal sealed class DoodleScene
{
    public readonly Camera camera;
    public readonly GameObject surface;
    public readonly DoodlePortal doodle;
    public readonly Material surfaceMaterial;

    public DoodleScene(Shader? paint, DoodlePortal.ShowType type = DoodlePortal.ShowType.Image, Shader? surfaceShader = null)
    {
        camera = new GameObject("Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.1f, 0.1f, 0.1f);

        surface = Primitives.Create(PrimitiveType.Quad, "Doodle");
        surface.tag = DoodlePortal.DoodleTag;
        surface.transform.position = new Vector3(0, 0, 2);
        surface.transform.localScale = new Vector3(2, 2, 1);
        surfaceMaterial = surfaceShader is null ? new Material("Demo01/DoodleSurface") : new Material(surfaceShader);
        surface.GetComponent<MeshRenderer>()!.sharedMaterial = surfaceMaterial;
        surface.SetActive(false);
        doodle = surface.AddComponent<DoodlePortal>();
        doodle.mShowType = type;
        doodle.mDrawMaskedShader = paint;
    }

    public void Start() => surface.SetActive(true);

    /// <summary>A second camera for <see cref="DoodlePortal.ShowType.Camera"/>.</summary>
    public Camera AddSecondCamera()
    {
        var second = new GameObject("Second").AddComponent<Camera>();
        second.transform.position = new Vector3(0, 10, 0);
        doodle.mCamera = second;
        return second;
    }

    public VideoPlayer AddVideo()
    {
        var player = surface.AddComponent<VideoPlayer>();
        player.playOnAwake = true;
        var frame = new Texture2D(4, 4).EncodeToPNG();
        player.clip = new VideoClip("Loop", 30, [frame, frame, frame]);
        return player;
    }

    /// <summary>The surface's own material copy, the one the doodle set its images on.</summary>
    public Material liveMaterial => surface.GetComponent<MeshRenderer>()!.sharedMaterial!;
}
