namespace OrvexManager;

/// <summary>The root object of "profile_setting.json".</summary>
public sealed class ProfileConfig
{
    public Profile[] profiles = [];

    /// <summary>Optional; a file without it gets the defaults.</summary>
    public PackageLimits? limits;
}
