namespace Tarvelo.Engine.Media;

/// <summary>What a director does at the end of its timeline.</summary>
public enum DirectorWrapMode
{
    /// <summary>Stays on the last frame, still playing.</summary>
    Hold = 0,
    Loop = 1,
    /// <summary>Stops (time back to 0) and raises <see cref="PlayableDirector.stopped"/>.</summary>
    None = 2,
}
