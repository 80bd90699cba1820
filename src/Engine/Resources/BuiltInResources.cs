namespace Engine.Resources;

/// <summary>
/// Resources shipped in the built-in data folder (<see cref="EngineSettings.BuiltInDataFolder"/>), loaded by
/// a '/'-separated path without extension. Each path is read once per world and then served from the cache.
/// <list type="bullet">
/// <item><see cref="Sprite"/>: a PNG image, "Sprites/Block" is Sprites/Block.png; one world unit wide.</item>
/// <item><see cref="Documents.ObjectTemplate"/>: a JSON template, "PatchWindow" is PatchWindow.json.</item>
/// <item><see cref="Documents.SceneDocument"/>: a JSON scene, "Scenes/Game" is Scenes/Game.json; scenes in
/// that folder load by name through the scene manager ("Game").</item>
/// </list>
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
