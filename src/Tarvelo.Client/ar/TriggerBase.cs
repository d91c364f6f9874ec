using Tarvelo.Engine.Core;

namespace Tarvelo.Client.Ar;

/// <summary>
/// A trigger volume of experience content. Volumes register with the session controller while the player is
/// inside them; the controller steps each registered volume once a frame while the session is playing.
/// </summary>
public abstract class TriggerBase : Behaviour
{
    /// <summary>One frame of the volume while the player is inside it and the session plays.</summary>
    public virtual void OnUpdate(float deltaTime) { }
}
