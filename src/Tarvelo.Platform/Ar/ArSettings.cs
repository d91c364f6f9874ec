namespace Tarvelo.Platform.Ar;

/// <summary>How the desktop AR stand-in behaves: the user's walking and looking, a scripted camera path, the tracking state and device faults.</summary>
public sealed class ArSettings
{
    /// <summary>Walking speed of the arrow keys, metres a second.</summary>
    public float moveSpeed { get; set; } = 1.4f;

    /// <summary>Turn of the view per pixel of right-button drag.</summary>
    public float lookDegreesPerPixel { get; set; } = 0.2f;

    /// <summary>Eye height change of PageUp/PageDown, metres a second.</summary>
    public float climbSpeed { get; set; } = 1f;

    /// <summary>A file of "seconds,x,y,z,yaw,pitch" lines the camera follows instead of the keys; empty for none.</summary>
    public string cameraPath { get; set; } = "";

    /// <summary>Motion-tracking state at start: "Tracking", "Limited" or "NotTracking" (F5 cycles it).</summary>
    public string tracking { get; set; } = nameof(MotionTrackingStatus.Tracking);

    /// <summary>The session breaks while assembling (state 2) instead of getting ready.</summary>
    public bool sessionFails { get; set; }

    /// <summary>The glasses' camera delivers no frames (F6 toggles it too).</summary>
    public bool glassesCameraBlocked { get; set; }

    /// <summary>Folder of the street world's site files; empty: the app's built-in "world" folder.</summary>
    public string worldFolder { get; set; } = "";

    /// <summary>The picture tracker of image-target experiences.</summary>
    public PictureSettings pictures { get; set; } = new();

    /// <summary>Why these settings cannot be used, or null.</summary>
    public string? Problem()
    {
        if (pictures is null) return "ar.pictures must be an object";
        if (pictures.Problem() is { } pictureProblem) return pictureProblem;
        if (!float.IsFinite(moveSpeed) || moveSpeed < 0) return "ar.moveSpeed must be a non-negative number";
        if (!float.IsFinite(lookDegreesPerPixel) || lookDegreesPerPixel < 0) return "ar.lookDegreesPerPixel must be a non-negative number";
        if (!float.IsFinite(climbSpeed) || climbSpeed < 0) return "ar.climbSpeed must be a non-negative number";
        if (tracking is not (nameof(MotionTrackingStatus.Tracking) or nameof(MotionTrackingStatus.Limited) or nameof(MotionTrackingStatus.NotTracking)))
            return "ar.tracking must be Tracking, Limited or NotTracking";
        return null;
    }
}
