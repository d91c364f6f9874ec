namespace Tarvelo.Client.Ar;

/// <summary>What a hiding track would leave its object as after playback; carried, not applied.</summary>
public enum PostPlaybackState
{
    Active = 0,
    Inactive = 1,
    Revert = 2,
    LeaveAsIs = 3,
}
