using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Assets.Serialization;

/// <summary>
/// Stands in for a component whose type this build does not know. It keeps the saved type name and fields, so
/// saving the tree again (the bundle packer does) writes them back unchanged for a build that knows the type.
/// </summary>
public sealed class MissingComponent : Component
{
    [SerializeField] private string mTypeName = "";
    [SerializeField] private string mFieldsJson = "{}";

    public string typeName => mTypeName;

    /// <summary>The saved fields as they were read, as JSON text.</summary>
    public string fieldsJson => mFieldsJson;

    /// <summary>
    /// What the asset references in the kept fields resolved to when read, in document order, so that saving
    /// again can name them for the bundle they now live in (a packer reads source names, writes bundle names).
    /// </summary>
    internal List<Core.Object?> mResolvedAssets = new();

    internal void Keep(string typeName, string fieldsJson)
    {
        mTypeName = typeName;
        mFieldsJson = fieldsJson;
    }
}
