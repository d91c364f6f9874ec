namespace Tarvelo.Platform.Ar;

/// <summary>How the desktop picture tracker recognises the pictures hung in the street world.</summary>
public sealed class PictureSettings
{
    /// <summary>Whether picture tracking is there at all; false leaves the tracker uninitialised and finds nothing.</summary>
    public bool available { get; set; } = true;

    /// <summary>Farthest distance, in metres, from the camera to a picture's centre at which it is recognised.</summary>
    public float maxDistance { get; set; } = 2f;

    /// <summary>Largest angle, in degrees, between a picture's face and the direction to the camera.</summary>
    public float maxAngle { get; set; } = 60f;

    /// <summary>Why these settings cannot be used, or null.</summary>
    public string? Problem()
    {
        if (!float.IsFinite(maxDistance) || maxDistance <= 0) return "ar.pictures.maxDistance must be a positive number";
        if (!float.IsFinite(maxAngle) || maxAngle is < 0 or > 180) return "ar.pictures.maxAngle must be a number of degrees from 0 to 180";
        return null;
    }
}
