namespace Tarvelo.Platform.Ar;

/// <summary>The generic camera source: on the desktop, the experience camera itself, whose pose the <see cref="MotionTracker"/> drives.</summary>
public sealed class CameraDeviceFrameSource : FrameSource
{
}
