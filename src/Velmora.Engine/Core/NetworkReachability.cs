namespace Velmora.Engine;

/// <summary>Whether the network can be reached, as the host reports it.</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
