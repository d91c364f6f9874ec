namespace Tarvelo.Platform.Ar;

/// <summary>When a picture target's object is shown.</summary>
public enum PictureVisibility
{
    /// <summary>Shown only while its picture is tracked.</summary>
    HideWhenNotTracked = 0,

    /// <summary>Hidden until its picture is first found, shown from then on.</summary>
    HideBeforeFirstFound = 1,

    /// <summary>The target never hides or shows its object.</summary>
    None = 2,
}
