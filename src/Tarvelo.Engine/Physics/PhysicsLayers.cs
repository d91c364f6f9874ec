namespace Tarvelo.Engine.Physics;

/// <summary>
/// Names of the 32 object layers of one engine. The built-in names are fixed; the app names the others at start-up.
/// Content files store layer numbers, so a name must keep its number from build to build: "RaycastClick", the layer
/// tap targets live on, is built in at <see cref="RaycastClick"/> (8, the first layer free for the app).
/// </summary>
public sealed class PhysicsLayers
{
    public const int Count = 32;
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    public const int RaycastClick = 8;

    private static readonly (int layer, string name)[] sBuiltIn =
    [
        (Default, "Default"), (TransparentFX, "TransparentFX"), (IgnoreRaycast, "Ignore Raycast"), (Water, "Water"), (UI, "UI"),
        (RaycastClick, "RaycastClick"),
    ];

    private readonly string[] mNames = new string[Count];

    public PhysicsLayers()
    {
        Array.Fill(mNames, "");
        foreach (var (layer, name) in sBuiltIn) mNames[layer] = name;
    }

    public static bool IsBuiltIn(int layer) => Array.Exists(sBuiltIn, b => b.layer == layer);

    /// <summary>The layer's name; empty for unnamed layers and numbers outside 0..31.</summary>
    public string NameOf(int layer) => (uint)layer < Count ? mNames[layer] : "";

    /// <summary>The layer with this exact name, or -1.</summary>
    public int LayerOf(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        return Array.IndexOf(mNames, name);
    }

    /// <summary>Names (or, with an empty name, unnames) a layer that is not built in.</summary>
    /// <exception cref="ArgumentException">The layer is built in or out of range, or another layer has the name.</exception>
    public void SetName(int layer, string name)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0..31");
        if (IsBuiltIn(layer)) throw new ArgumentException($"layer {layer} is built in as \"{mNames[layer]}\"", nameof(layer));
        name ??= "";
        var other = LayerOf(name);
        if (other >= 0 && other != layer) throw new ArgumentException($"\"{name}\" already names layer {other}", nameof(name));
        mNames[layer] = name;
    }
}
