using System.Collections;
using System.Globalization;
using System.Numerics;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Physics;
using Tarvelo.Engine.Rendering;
using Tarvelo.Engine.Ui;
using Tarvelo.Platform.Ar;

namespace Tarvelo.Desktop;

/// <summary>
/// The steps that move and tap as a user does in an experience: <c>pose</c> and <c>walk</c> drive the AR stand-in's
/// <see cref="MotionTracker"/>, so the body meets the volumes on the way; <c>tap-object</c> clicks where an object's
/// collider shows on screen.
/// </summary>
internal sealed partial class ScenarioRunner
{
    /// <summary>pose X Y Z YAW [PITCH]: puts the camera there at once.</summary>
    private IEnumerator Pose(ScenarioStep step)
    {
        var tracker = Tracker();
        var pose = new CameraPose(new Vector3(Number(step.Args[0]), Number(step.Args[1]), Number(step.Args[2])),
            Number(step.Args[3]), step.Args.Count > 4 ? Number(step.Args[4]) : 0f);
        tracker.SetPose(pose);
        // The body follows the camera in its update; the physics step after that sees it.
        return Frames(2);
    }

    /// <summary>walk X Z SECONDS: walks to (X, Z) at eye height, heading kept, and waits until it arrived.</summary>
    private IEnumerator Walk(ScenarioStep step)
    {
        var tracker = Tracker();
        var seconds = Number(step.Args[2]);
        tracker.WalkTo(Number(step.Args[0]), Number(step.Args[1]), seconds);
        var arrive = WaitFor(seconds + DefaultWaitSeconds, () =>
        {
            if (!tracker) return "the motion tracker is gone";
            if (!tracker.walking) return null;
            if (tracker.status == MotionTrackingStatus.NotTracking) return "tracking is lost";
            var session = tracker.GetComponentInParent<ARSession>(includeInactive: true);
            if (session is not null && session.state != ARSessionState.Running) return $"the AR session is {session.state}";
            return "still walking";
        });
        while (arrive.MoveNext()) yield return arrive.Current;
        if (mFailure is not null) yield break;
        yield return null;
        yield return null;
    }

    /// <summary>tap-object NAME: clicks the middle of the object's collider as it shows on screen.</summary>
    private IEnumerator TapObject(ScenarioStep step)
    {
        var input = EngineContext.Current.Input;
        var at = OnScreen(step.Args[0]);
        input.Click(at);
        return Frames(2);
    }

    private static MotionTracker Tracker()
    {
        var tracker = ARSession.current?.motionTracker ?? FindObjectOfType<MotionTracker>();
        if (tracker is null) throw new InvalidOperationException("no AR motion tracker in this scene");
        if (ArDevice.Current.cameraPath is not null)
            throw new InvalidOperationException("the camera follows its camera path (ar.cameraPath)");
        return tracker;
    }

    /// <summary>
    /// Where a click meets the object: the screen point of its collider's middle, checked to be on screen, in front
    /// of the camera, on the collider along the camera's ray, and not under a UI element that would take the click.
    /// </summary>
    private static Vector2 OnScreen(string name)
    {
        var go = GameObject.Find(name) ?? throw new InvalidOperationException($"no active object {name}");
        var collider = Array.Find(go.GetComponents<Collider>(), c => c.enabled)
                       ?? throw new InvalidOperationException($"{name} has no enabled collider");
        var camera = Camera.main ?? throw new InvalidOperationException("no main camera");
        var middle = collider.bounds.center;
        var screen = camera.WorldToScreenPoint(middle);
        var view = camera.pixelRect;
        if (screen.Z <= camera.nearClipPlane) throw new InvalidOperationException($"{name} is behind the camera");
        var at = new Vector2(screen.X, screen.Y);
        if (at.X < view.x || at.Y < view.y || at.X >= view.x + view.width || at.Y >= view.y + view.height)
            throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture,
                $"{name} is off screen at ({at.X:0}, {at.Y:0}) of {Screen.width} × {Screen.height}"));
        if (!collider.Raycast(camera.ScreenPointToRay(at), out _, camera.farClipPlane))
            throw new InvalidOperationException($"the ray through the middle of {name} misses its collider");
        if (UiUnder(at) is { } ui) throw new InvalidOperationException($"{name} is under the UI element {ui}");
        return at;
    }

    private static string? UiUnder(Vector2 at)
    {
        var events = EventSystem.current;
        if (events is null) return null;
        var results = new List<RaycastResult>();
        events.RaycastAll(new PointerEventData(events) { position = at }, results);
        return results.Find(r => r.isValid).gameObject?.name;
    }
}
