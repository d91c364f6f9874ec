namespace Tarvelo.Tests.Shared;

/// <summary>A table of cases that records with ffmpeg; skipped, never passed, without it (see <see cref="FfmpegFactAttribute"/>).</summary>
public sealed class FfmpegTheoryAttribute : TheoryAttribute
{
    public FfmpegTheoryAttribute()
    {
        if (FfmpegFactAttribute.Ffmpeg is null || FfmpegFactAttribute.Ffprobe is null) Skip = "needs ffmpeg and ffprobe (ffmpeg)";
    }
}
