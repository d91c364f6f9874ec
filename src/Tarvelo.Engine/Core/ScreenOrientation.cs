namespace Tarvelo.Engine.Core;

/// <summary>How the (phone-shaped) screen is turned.</summary>
public enum ScreenOrientation
{
    /// <summary>Upright, taller than wide.</summary>
    Portrait = 1,
    PortraitUpsideDown = 2,
    /// <summary>Turned a quarter counter-clockwise: the top of the device is on the left.</summary>
    LandscapeLeft = 3,
    /// <summary>Turned a quarter clockwise: the top of the device is on the right.</summary>
    LandscapeRight = 4,
    /// <summary>Follows the shape of the window instead of forcing one.</summary>
    AutoRotation = 5,
}
