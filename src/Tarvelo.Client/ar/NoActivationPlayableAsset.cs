using Tarvelo.Engine.Core;

namespace Tarvelo.Client.Ar;

/// <summary>The clip of a hiding track: it carries nothing, only its span on the track counts.</summary>
public sealed class NoActivationPlayableAsset : Object
{
    /// <summary>No blending, looping, speed or clip-in: a plain span.</summary>
    public const int clipCaps = 0;
}
