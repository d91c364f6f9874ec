namespace Tarvelo.Engine.Ui;

/// <summary>Where a canvas is drawn.</summary>
public enum RenderMode
{
    /// <summary>Over everything, after every camera; its world units are screen pixels from the bottom-left.</summary>
    ScreenSpaceOverlay = 0,
    /// <summary>In one camera's pass, into its target texture when it has one; overlay-like while no camera is set.</summary>
    ScreenSpaceCamera = 1,
    /// <summary>A rectangle in the 3D world, drawn and depth-tested with the scene.</summary>
    WorldSpace = 2,
}
