/*
 * Tells how the internet is reached; the default, zero, is NotReachable.
 */
namespace Engine;

public enum InternetReachability
{
    NotReachable,
    ViaCarrierData,
    ViaLocalAreaNetwork,
}
