namespace Tarvelo.Platform.Ar;

/// <summary>
/// The phone's platform AR camera source (ARCore on Android), which a phone session picks once the generic camera
/// source is switched off. The desktop has no such camera: an active one stands for a phone whose AR services do
/// not deliver frames.
/// </summary>
public sealed class ARCoreFrameSource : FrameSource
{
}
