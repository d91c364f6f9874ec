namespace Tarvelo.Platform.Glasses;

/// <summary>The answer to one step of the video capture: whether it worked, and why not.</summary>
public readonly record struct VideoCaptureResult(bool success, string message = "")
{
    public static VideoCaptureResult Ok => new(true);
    public static VideoCaptureResult Failed(string why) => new(false, why);
}
