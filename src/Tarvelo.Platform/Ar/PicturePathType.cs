namespace Tarvelo.Platform.Ar;

/// <summary>The folder a picture file's relative path starts from.</summary>
public enum PicturePathType
{
    /// <summary>The app's built-in data folder.</summary>
    BuiltIn = 0,

    /// <summary>The app's persistent data folder.</summary>
    Persistent = 1,
}
