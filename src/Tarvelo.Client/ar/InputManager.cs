using System.Globalization;
using System.Numerics;
using Tarvelo.Client.App;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Input;
using Tarvelo.Engine.Physics;
using Tarvelo.Engine.Rendering;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Client.Ar;

/// <summary>
/// Turns taps in the AR scene into rays from the main camera against the "RaycastClick" layer and hands the hit
/// distance to every <see cref="RaycastClickBase"/> on the object hit. Idle until the session sets
/// <see cref="isRun"/>.
/// </summary>
/// <remarks>
/// A mouse press and each finger that touched down are separate presses, each cast once. A device that also
/// reports its first finger as the mouse shows a finger beginning at the mouse position in the same frame; that
/// press goes through the finger path only. Without a UI event system nothing counts as being over the UI.
/// </remarks>
public sealed class InputManager : Behaviour
{
    public const string OverUiText = "点击在UI上";
    public const string TouchOverUiText = "Touch 点击在UI上";
    public const string NoActionText = "没有挂在继承 RaycastClickBase 脚本";
    public const string HitText = "点击到：";
    public const string ErrorText = "PhysicsRaycast:";
    public const float RayLength = 100f;

    public bool isRun;
    public LayerMask mLayerMask = 1;

    private readonly List<Touch> mBegan = new();

    protected override void Start() => mLayerMask = LayerMask.GetMask("RaycastClick");

    /// <summary>Removes the component when the session stops.</summary>
    public void Clear() => Destroy(this);

    protected override void Update()
    {
        if (!isRun) return;
        mBegan.Clear();
        foreach (var t in Input.touches)
            if (t.phase == TouchPhase.Began) mBegan.Add(t);
        var mouseDown = Input.GetMouseButtonDown(0);
        if (!mouseDown && mBegan.Count == 0) return;

        var events = EventSystem.current;
        if (mouseDown && !IsFingerEcho(Input.mousePosition))
        {
            if (events is not null && events.IsPointerOverGameObject())
            {
                Logger.Log(OverUiText);
                return;
            }
            Raycast(Input.mousePosition);
        }
        foreach (var t in mBegan)
        {
            if (events is not null && events.IsPointerOverGameObject(t.fingerId)) Logger.Log(TouchOverUiText);
            else Raycast(t.position);
        }
    }

    private bool IsFingerEcho(Vector2 mouse) => mBegan.Exists(t => Vector2.DistanceSquared(t.position, mouse) < 1f);

    private void Raycast(Vector2 screen)
    {
        try
        {
            var camera = Camera.main;
            if (!camera) return;
            var ray = camera!.ScreenPointToRay(screen);
            if (!Physics.Raycast(ray, out var hit, RayLength, mLayerMask)) return;
            var target = hit.collider.gameObject;
            var actions = target.GetComponents<RaycastClickBase>();
            if (actions.Length == 0)
            {
                Logger.Log(NoActionText);
                return;
            }
            Logger.Log(HitText + target.name + " -----:" + hit.distance.ToString(CultureInfo.InvariantCulture));
            foreach (var action in actions)
            {
                // One action failing must not keep the others from their tap.
                if (!IsAlive(action)) continue;
                try
                {
                    action.Enter(hit.distance);
                }
                catch (Exception e)
                {
                    Logger.LogError(ErrorText + e.Message);
                }
            }
        }
        catch (Exception e)
        {
            Logger.LogError(ErrorText + e.Message);
        }
    }
}
