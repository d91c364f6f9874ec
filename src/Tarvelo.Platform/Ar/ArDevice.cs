using Tarvelo.Engine.Core;

namespace Tarvelo.Platform.Ar;

/// <summary>
/// The AR stand-in's settings for the current run, with the camera path read from them. The app configures it
/// at start-up; sessions and trackers read it when they start.
/// </summary>
public sealed class ArDevice
{
    private static readonly RunLocal<ArDevice> sCurrent = new(() => new ArDevice());

    public static ArDevice Current => sCurrent.Value;

    public ArSettings settings { get; private set; } = new();

    /// <summary>The path of <see cref="ArSettings.cameraPath"/>; null when none is set.</summary>
    public CameraPath? cameraPath { get; private set; }

    /// <summary>Takes new settings; the camera path file is read now.</summary>
    /// <exception cref="InvalidDataException">A value is unusable, or the path file is missing or malformed (the message gives file:line).</exception>
    public void Configure(ArSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.Problem() is { } problem) throw new InvalidDataException(problem);
        cameraPath = string.IsNullOrEmpty(settings.cameraPath) ? null : CameraPath.Read(settings.cameraPath);
        this.settings = settings;
    }
}
