namespace Tarvelo.Platform.Glasses;

/// <summary>How the glasses' video mode records: size and rate, and the SDK's mode values (0 = the defaults).</summary>
public sealed record CameraParameters
{
    public float hologramOpacity { get; init; }
    public int frameRate { get; init; }
    public int cameraResolutionWidth { get; init; }
    public int cameraResolutionHeight { get; init; }
    /// <summary>0: 32-bit BGRA.</summary>
    public int pixelFormat { get; init; }
    public int cameraMode { get; init; }
    public int audioState { get; init; }
    public object? mediaProjection { get; init; }
    /// <summary>0: the camera image and the content blended.</summary>
    public int blendMode { get; init; }
    public bool autoAdaptBlendMode { get; init; }
}
