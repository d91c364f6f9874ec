namespace Tarvelo.Platform.Glasses;

/// <summary>What the desktop's glasses stand-in offers for video capture, and the step it fails at for tests.</summary>
public sealed class GlassesSettings
{
    public static readonly IReadOnlyList<string> DefaultVideoResolutions = ["1280x720@30", "960x540@30", "640x360@30"];

    /// <summary>The supported capture resolutions, "WIDTHxHEIGHT@RATE" (even sizes, rate in frames a second).</summary>
    public List<string> videoResolutions { get; set; } = DefaultVideoResolutions.ToList();

    /// <summary>The step that fails: none, create, videoMode, record or stop.</summary>
    public string fail { get; set; } = "none";

    /// <summary>The ffmpeg program that encodes recordings; a bare name is looked up on the PATH.</summary>
    public string ffmpeg { get; set; } = "ffmpeg";
}
