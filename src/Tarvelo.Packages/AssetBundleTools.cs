namespace OrvexManager;

/// <summary>Names shared by the content build tool and the loaders.</summary>
public static class AssetBundleTools
{
    /// <summary>The asset-to-bundle map key: "{asset name}_{full type name}".</summary>
    public static string GetAssetNameWithType(string assetName, Type type) => assetName + "_" + (type.FullName ?? type.Name);
}
