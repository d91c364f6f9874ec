namespace Tarvelo.Platform.Location;

/// <summary>State of the device's location service.</summary>
public enum LocationStatus
{
    Stopped,
    Initializing,
    Running,
    Failed,
}
