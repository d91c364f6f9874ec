using Tarvelo.Engine.Routines;

namespace Tarvelo.Engine.Assets;

/// <summary>A built-in resource load in progress; <see cref="asset"/> is null when nothing was found.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    internal ResourceRequest() { }

    public Core.Object? asset { get; private set; }

    internal void Finish(Core.Object? found)
    {
        asset = found;
        Complete();
    }
}
