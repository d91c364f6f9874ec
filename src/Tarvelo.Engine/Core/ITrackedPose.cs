namespace Tarvelo.Engine.Core;

/// <summary>
/// Marks a component that sets its object's pose from a tracker every frame (an AR camera). Other code leaves such
/// an object, and everything under it, where the tracker puts it.
/// </summary>
public interface ITrackedPose
{
}
