namespace Tarvelo.Platform.Gallery;

/// <summary>Where the desktop's stand-in photo gallery keeps its albums.</summary>
public sealed class GallerySettings
{
    /// <summary>The gallery folder; empty means beside the data folder, as "&lt;data folder&gt;-gallery".</summary>
    public string folder { get; set; } = "";
}
