namespace Tarvelo.Platform.Ar;

/// <summary>How well the device follows its own motion. Only <see cref="Tracking"/> and <see cref="Limited"/> move the pose.</summary>
public enum MotionTrackingStatus
{
    NotTracking = 0,
    Limited = 1,
    Tracking = 2,
}
