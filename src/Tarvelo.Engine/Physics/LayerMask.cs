using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Physics;

/// <summary>A set of layers as a bit mask (bit n for layer n); converts to and from int.</summary>
[Serializable]
public struct LayerMask : IEquatable<LayerMask>
{
    [SerializeField] private int mMask;

    public LayerMask(int mask) => mMask = mask;

    public int value
    {
        readonly get => mMask;
        set => mMask = value;
    }

    public readonly bool Contains(int layer) => (uint)layer < PhysicsLayers.Count && (mMask & (1 << layer)) != 0;

    public static implicit operator int(LayerMask mask) => mask.mMask;

    public static implicit operator LayerMask(int mask) => new(mask);

    /// <summary>The layer number of a named layer in the running engine, or -1.</summary>
    public static int NameToLayer(string layerName) => EngineContext.Current.Physics.layers.LayerOf(layerName);

    public static string LayerToName(int layer) => EngineContext.Current.Physics.layers.NameOf(layer);

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        var layers = EngineContext.Current.Physics.layers;
        var mask = 0;
        foreach (var n in layerNames)
        {
            var l = layers.LayerOf(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public readonly bool Equals(LayerMask other) => mMask == other.mMask;

    public override readonly bool Equals(object? obj) => obj is LayerMask m && Equals(m);

    public override readonly int GetHashCode() => mMask;

    public static bool operator ==(LayerMask a, LayerMask b) => a.mMask == b.mMask;

    public static bool operator !=(LayerMask a, LayerMask b) => a.mMask != b.mMask;

    public override readonly string ToString() => mMask.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
