namespace OrvexManager;

/// <summary>File names every part of the package system agrees on.</summary>
public static class OrvexConst
{
    public const string profile_setting = "profile_setting.json";
    public const string project_build_info = "project_build_info.json";
    public const string project_version = "version.txt";
    public const string asset_bundle_mapping = "AssetBundleNameMapping.txt";
}
