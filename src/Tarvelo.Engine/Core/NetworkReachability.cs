namespace Tarvelo.Engine.Core;

/// <summary>What kind of network the machine can reach.</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
