using Tarvelo.Engine.Core;

namespace Tarvelo.Platform.Ar;

/// <summary>A camera frame source under an <see cref="ARSession"/>; the session uses the first active one.</summary>
public abstract class FrameSource : Behaviour
{
    private const string Suffix = "FrameSource";

    /// <summary>The source's kind: its type name without "FrameSource" ("CameraDevice", "GlassesCamera").</summary>
    public string kindName
    {
        get
        {
            var name = GetType().Name;
            return name.EndsWith(Suffix, StringComparison.Ordinal) ? name[..^Suffix.Length] : name;
        }
    }

    /// <summary>The session this source belongs to; null when it is not under one.</summary>
    public ARSession? session => GetComponentInParent<ARSession>(includeInactive: true);
}
