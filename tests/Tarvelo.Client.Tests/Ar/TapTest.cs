using System.Numerics;
using Tarvelo.Client.Ar;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Physics;
using Tarvelo.Engine.Rendering;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Client.Tests.Ar;

/// <summary>
/// A camera at the origin looking along +z, a tap target on the "RaycastClick" layer straight ahead whose near face
/// is <see cref="FaceDistance"/> away (the centre of the screen), and a running <see cref="InputManager"/>.
/// </summary>
public abstract class TapTest : ClientTest
{
    protected const float FaceDistance = 5f;

    protected readonly InputManager Taps;
    protected readonly GameObject Target;

    protected TapTest()
    {
        var camera = new GameObject("Camera") { tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        Target = new GameObject("Target") { layer = PhysicsLayers.RaycastClick };
        Target.transform.position = new Vector3(0, 0, FaceDistance + 0.5f);
        Target.AddComponent<BoxCollider>().size = Vector3.One;
        Taps = new GameObject("Input").AddComponent<InputManager>();
        Taps.isRun = true;
        Host.Step();
    }

    protected static Vector2 Centre => new(Screen.width / 2f, Screen.height / 2f);

    /// <summary>Where the centre ray meets the target, as the physics world measures it.</summary>
    protected static float HitDistance()
    {
        var ray = Camera.main!.ScreenPointToRay(Centre);
        Assert.True(Physics.Raycast(ray, out var hit, 100f, LayerMask.GetMask("RaycastClick")));
        return hit.distance;
    }

    /// <summary>Adds an action to the target with the target inactive, so its fields are set before it wakes.</summary>
    protected T AddAction<T>(Action<T>? setup = null, GameObject? on = null) where T : RaycastClickBase, new()
    {
        var go = on ?? Target;
        go.SetActive(false);
        var action = go.AddComponent<T>();
        setup?.Invoke(action);
        go.SetActive(true);
        return action;
    }

    protected void Click(Vector2? at = null)
    {
        Host.Input.Click(at ?? Centre);
        Host.Step(2);
    }

    protected void Tap(Vector2? at = null)
    {
        Host.Input.Tap(0, at ?? Centre);
        Host.Step(2);
    }

    /// <summary>A screen-overlay panel over the bottom 200 pixels of the screen, with an event system.</summary>
    protected static Vector2 AddUiStrip()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var strip = new GameObject("Strip");
        var rt = strip.AddComponent<RectTransform>();
        rt.SetParent(canvas.transform, false);
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = new Vector2(Screen.width, 200);
        strip.AddComponent<Image>();
        return new Vector2(Screen.width / 2f, 100);
    }

    protected IEnumerable<string> HitLines() => Lines(LogType.Log).Where(l => l.StartsWith(InputManager.HitText, StringComparison.Ordinal));
}
