namespace Tarvelo.Client.Scenes;

/// <summary>A state of a state machine; the machine drives <see cref="Preload"/>, <see cref="Enter"/> and <see cref="Exit"/>.</summary>
public class EntityFSM
{
    public virtual void Preload() { }

    public virtual void Enter() { }

    public virtual void Execute() { }

    public virtual void Exit() { }
}
