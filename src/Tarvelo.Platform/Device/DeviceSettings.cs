using Tarvelo.Engine.Core;

namespace Tarvelo.Platform.Device;

/// <summary>What the stand-in device answers: its screen, maker, installed apps and permission states.</summary>
public sealed class DeviceSettings
{
    /// <summary>Answer of the notch helper.</summary>
    public bool hasNotch { get; set; }

    /// <summary>The screen's safe rectangle in pixels from the bottom-left; null means the whole screen.</summary>
    public SafeRect? safeArea { get; set; }

    public string manufacturer { get; set; } = "Desktop";

    /// <summary>Package names the install helper reports as installed.</summary>
    public List<string> installedPackages { get; set; } = new();

    /// <summary>
    /// Preset state per permission, keyed by the platform permission name ("android.permission.CAMERA") or
    /// its last part ("CAMERA"). Permissions not listed start as <see cref="PermissionState.Ask"/>.
    /// </summary>
    public Dictionary<string, PermissionState> permissions { get; set; } = new();

    public sealed class SafeRect
    {
        public float x { get; set; }
        public float y { get; set; }
        public float width { get; set; }
        public float height { get; set; }

        public Rect ToRect() => new(x, y, width, height);
    }
}
