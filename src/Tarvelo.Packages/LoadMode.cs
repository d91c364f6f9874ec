namespace OrvexManager;

/// <summary>Carried in profiles; the device always loads from bundles.</summary>
public enum LoadMode
{
    AssetBundle = 0,
    Assets = 1,
}
