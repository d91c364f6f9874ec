namespace Tarvelo.Platform.Ar;

/// <summary>
/// Where a target's picture comes from and how big it is printed. The path is relative to the folder of
/// <see cref="pathType"/>; its extension also says how a picture handed over in memory is encoded.
/// </summary>
[Serializable]
public sealed class PictureSource
{
    public PicturePathType pathType = PicturePathType.BuiltIn;
    public string path = "";
    public string name = "";

    /// <summary>Printed width of the picture, in metres.</summary>
    public float scale = 0.2f;

    public PictureSource Copy() => new() { pathType = pathType, path = path, name = name, scale = scale };
}
