namespace OrvexManager;

/// <summary>One entry of "profile_setting.json"; a key missing from the file keeps the default here.</summary>
public sealed class Profile
{
    public string name = "Default";
    public string url = "";
    public UpdateMode updateModel = UpdateMode.LOCAL;
    public LoadMode loadMode = LoadMode.Assets;
    public bool useDefaultGetProjectVersion = true;
    public string ProjectName = "";
    public string GroupName = "Default";

    public Profile()
    {
    }

    public Profile(string name) => this.name = name;
}
