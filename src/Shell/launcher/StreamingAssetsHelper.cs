using Engine.Platform;

/// <summary>
/// Whether a file is part of the program's built-in data, asked of the platform's current activity
/// ("CheckAssetExist") once per path and remembered for the life of the process, false answers included.
/// </summary>
public sealed class StreamingAssetsHelper
{
    private const string PlayerClassName = "Engine.Platform.GamePlayer";
    private const string ActivityField = "CurrentActivity";

    private static readonly Dictionary<string, bool> _cacheData = new(1000, StringComparer.Ordinal);
    private static PlatformClass? s_playerClass;
    private static PlatformObject? s_activity;

    public static PlatformClass PlayerClass => s_playerClass ??= PlatformClass.Find(PlayerClassName);

    public static PlatformObject Activity => s_activity ??= PlayerClass.GetStaticObject(ActivityField);

    /// <summary>
    /// The cached answer for <paramref name="filePath"/>, a path relative to the built-in data root; the first ask
    /// of a path goes to the activity. A failing bridge reaches the caller and nothing is cached.
    /// </summary>
    public static bool FileExists(string filePath)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        if (_cacheData.TryGetValue(filePath, out var known))
        {
            return known;
        }

        var exists = Activity.Call<bool>("CheckAssetExist", filePath);
        _cacheData[filePath] = exists;
        return exists;
    }
}
