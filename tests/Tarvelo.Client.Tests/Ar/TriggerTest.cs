using System.Numerics;
using Tarvelo.Client.Ar;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Physics;
using Tarvelo.Engine.Rendering;

namespace Tarvelo.Client.Tests.Ar;

/// <summary>
/// A street for trigger volumes: the user's body (a character capsule tagged "Player") stands at the origin, and
/// each volume is a visible 2 m box with a solid collider 5 m ahead, until its component makes it a volume.
/// </summary>
public abstract class TriggerTest : ClientTest
{
    protected static readonly Vector3 Outside = Vector3.Zero;
    protected static readonly Vector3 Inside = new(0, 0, 5);
    protected static readonly Vector3 Beyond = new(0, 0, 10);

    protected readonly GameObject Body;

    protected TriggerTest()
    {
        Body = new GameObject("Body") { tag = TriggerBase.PlayerTag };
        Body.AddComponent<CharacterController>();
        Host.Step();
    }

    /// <summary>Adds a volume with its fields set before it wakes; <paramref name="collider"/> false leaves the box without one.</summary>
    protected T AddVolume<T>(Action<T>? setup = null, bool collider = true, string name = "Volume") where T : TriggerBase, new()
    {
        var go = new GameObject(name, typeof(MeshFilter), typeof(MeshRenderer));
        go.transform.position = Inside;
        go.transform.localScale = new Vector3(2, 2, 2);
        if (collider) go.AddComponent<BoxCollider>();
        go.SetActive(false);
        var volume = go.AddComponent<T>();
        setup?.Invoke(volume);
        go.SetActive(true);
        Host.Step();
        return volume;
    }

    /// <summary>Puts the body somewhere and lets the physics step that follows see it there.</summary>
    protected void Walk(Vector3 to, GameObject? who = null)
    {
        (who ?? Body).transform.position = to;
        Host.Step(2);
    }

    protected void WalkThrough(GameObject? who = null)
    {
        Walk(Outside, who);
        Walk(Inside, who);
        Walk(Beyond, who);
    }

    /// <summary>A session controller in the scene, in <paramref name="state"/>.</summary>
    protected static GameController AddSession(GameController.GameState state = GameController.GameState.Playing)
    {
        var session = new GameObject("GameController").AddComponent<GameController>();
        session.mGameState = state;
        return session;
    }
}
