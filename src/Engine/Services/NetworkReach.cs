/*
 * Grades network access; DetectReachability returns only None or LocalNetwork, never MobileData.
 */
namespace Engine;

public enum NetworkReach
{
    None,
    MobileData,
    LocalNetwork,
}
