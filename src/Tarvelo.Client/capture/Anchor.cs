namespace Tarvelo.Client.Capture;

/// <summary>The photo corner a watermark's offsets are measured from. Values are stored in layouts: keep them.</summary>
public enum Anchor
{
    Bottom_Left = 0,
    Bottom_Right = 1,
    Top_Left = 2,
    Top_Right = 3,
}
