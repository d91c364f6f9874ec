namespace OrvexManager;

/// <summary>The root object of "profile_setting.json".</summary>
public sealed class ProfileConfig
{
    public Profile[] profiles = [];
}
