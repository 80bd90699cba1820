namespace Engine.Resources;

/// <summary>
/// Resources shipped in the built-in data folder (<see cref="EngineSettings.BuiltInDataFolder"/>), loaded by
/// a '/'-separated path without extension: "Sprites/Block" is the image Sprites/Block.png. Each path is read
/// once per world and then served from the cache.
/// </summary>
public static class BuiltInResources
{
    /// <summary>
    /// The resource at <paramref name="path"/>, or null (with one warning in the log) when it does not exist or
    /// the path is refused (absolute, "..", backslashes, colons, anything leading outside the folder). A file
    /// that exists but cannot be read as its kind is an error.
    /// </summary>
    public static T? Load<T>(string path) where T : class
    {
        ArgumentNullException.ThrowIfNull(path);
        return ResourceCache.Of(World.Current).Load<T>(path);
    }
}
