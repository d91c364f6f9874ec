namespace Tarvelo.Platform.Glasses;

/// <summary>The encoder program could not be started.</summary>
public sealed class VideoEncoderException(string message, Exception? inner = null) : Exception(message, inner);
