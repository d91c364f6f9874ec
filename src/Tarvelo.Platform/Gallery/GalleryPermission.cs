namespace Tarvelo.Platform.Gallery;

/// <summary>What the gallery answers about access; only <see cref="Granted"/> lets an operation go ahead.</summary>
public enum GalleryPermission
{
    Denied,
    Granted,
    /// <summary>Not granted yet, but the user may still be asked.</summary>
    ShouldAsk,
}
