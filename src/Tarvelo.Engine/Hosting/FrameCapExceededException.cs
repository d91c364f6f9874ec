namespace Tarvelo.Engine.Hosting;

/// <summary>Thrown when stepping until a condition ran out of frames: the test fails instead of hanging.</summary>
public sealed class FrameCapExceededException : Exception
{
    public FrameCapExceededException(string message) : base(message) { }
}
