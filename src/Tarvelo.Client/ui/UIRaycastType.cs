namespace Tarvelo.Client.Ui;

/// <summary>Where a window is shown and how it is hit.</summary>
public enum UIRaycastType
{
    None = 0,
    /// <summary>The screen canvas.</summary>
    Normal = 1,
    /// <summary>The glasses' world-space canvas, hit by the glasses' pointer.</summary>
    MR = 2,
}
