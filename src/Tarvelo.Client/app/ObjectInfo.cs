using Tarvelo.Engine.Core;

namespace Tarvelo.Client.App;

/// <summary>One pooled instance and whether it is handed out.</summary>
public sealed class ObjectInfo
{
    public GameObject mObj = null!;
    public bool mIsUse;
}
