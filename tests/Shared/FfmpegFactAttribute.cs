namespace Tarvelo.Tests.Shared;

/// <summary>
/// A test that records or reads video with Debian's ffmpeg and ffprobe. Without them the test is reported as
/// skipped rather than passed; CI installs ffmpeg and fails on any skip.
/// </summary>
public sealed class FfmpegFactAttribute : FactAttribute
{
    public static readonly string? Ffmpeg = new[] { "/usr/bin/ffmpeg", "/usr/local/bin/ffmpeg" }.FirstOrDefault(File.Exists);
    public static readonly string? Ffprobe = new[] { "/usr/bin/ffprobe", "/usr/local/bin/ffprobe" }.FirstOrDefault(File.Exists);

    public FfmpegFactAttribute()
    {
        if (Ffmpeg is null || Ffprobe is null) Skip = "needs ffmpeg and ffprobe (ffmpeg)";
    }
}
