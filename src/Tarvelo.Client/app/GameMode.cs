namespace Tarvelo.Client.App;

/// <summary>Build flavour.</summary>
public enum GameMode
{
    Debug = 0,
    ReleaseTest = 1,
    /// <summary>Shows the test-shader button on the experience pages.</summary>
    ReleaseAssetTest = 2,
    /// <summary>Turns on the distance gate of the project page.</summary>
    Release = 3,
}
