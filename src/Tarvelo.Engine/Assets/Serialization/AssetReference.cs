namespace Tarvelo.Engine.Assets.Serialization;

/// <summary>
/// How a saved file names an asset outside its own tree: the asset's name, an optional sub-asset (a sprite of
/// a sheet), its type name, and the bundle that holds it (empty: the same bundle or folder as the file).
/// </summary>
public readonly record struct AssetReference(string Name, string TypeName, string Bundle = "", string SubName = "");

/// <summary>Finds the asset a saved reference names, or null when it is missing (the field is then left empty).</summary>
public interface IAssetResolver
{
    Core.Object? ResolveAsset(AssetReference reference, Type expected);
}

/// <summary>Names an asset for saving, or null when the object is not an asset that can be referred to.</summary>
public interface IAssetNamer
{
    AssetReference? NameAsset(Core.Object asset);
}

/// <summary>Called around saving and after loading, for objects that keep derived state beside their saved fields.</summary>
public interface ISerializationCallbackReceiver
{
    void OnBeforeSerialize();

    void OnAfterDeserialize();
}
