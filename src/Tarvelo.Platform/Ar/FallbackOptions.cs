namespace Tarvelo.Platform.Ar;

/// <summary>What the filter may localize with when the device is not fully set up.</summary>
public sealed class FallbackOptions
{
    /// <summary>Send requests while motion tracking is lost.</summary>
    public bool allowWithoutMotionTracking { get; set; }

    /// <summary>Accept input from a remote test device (sent to the service as "remote").</summary>
    public bool allowRemoteInput { get; set; }
}
