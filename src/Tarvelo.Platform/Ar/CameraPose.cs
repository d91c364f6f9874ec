using System.Numerics;
using Tarvelo.Engine.Core;

namespace Tarvelo.Platform.Ar;

/// <summary>A camera pose as the user drives it: position in metres, yaw and pitch in degrees (no roll).</summary>
public readonly record struct CameraPose(Vector3 position, float yaw, float pitch)
{
    /// <summary>Yaw about y, then pitch about the turned x (positive pitch looks down, as the engine's x rotation does).</summary>
    public Quaternion rotation => Rotations.Euler(pitch, yaw, 0);
}
