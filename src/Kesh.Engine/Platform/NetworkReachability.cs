/*
 * Grades network access for Device.internetReachability, which picks only the first or last value.
 */
namespace Kesh.Engine;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
