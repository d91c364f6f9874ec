namespace Tarvelo.Platform.Ar;

/// <summary>States of an <see cref="ARSession"/>; the values are fixed.</summary>
public enum ARSessionState
{
    None = 0,
    Assembling = 1,
    Broken = 2,
    Ready = 3,
    Running = 4,
    Paused = 5,
}
