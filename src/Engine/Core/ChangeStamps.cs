namespace Engine;

/// <summary>
/// Numbers the changes that state derived from the scene must notice: placements of transforms, settings of
/// colliders, layers of objects. Each change takes a number larger than every earlier one, so a cache that kept the
/// latest number knows that nothing changed while it still is the latest. Main thread only, like the scene.
/// </summary>
internal static class ChangeStamps
{
    private static long s_latest;

    public static long Latest => s_latest;

    public static long Next() => ++s_latest;
}
