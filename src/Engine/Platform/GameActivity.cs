using Engine.Resources;

namespace Engine.Platform;

/// <summary>The desktop stand-in for the platform's activity: it answers questions about the program's built-in data.</summary>
public sealed class GameActivity
{
    internal GameActivity()
    {
    }

    /// <summary>
    /// Whether <paramref name="path"/>, relative to the root of the built-in data (the running world's built-in data
    /// folder), names a file of the built-in data. A path that is absolute, has empty, "." or ".." segments, or
    /// otherwise leaves that root is answered false.
    /// </summary>
    public bool CheckAssetExist(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return false;
        }

        var full = ResourcePath.Resolve(World.Current.Settings.BuiltInDataFolder, path, string.Empty, out _);
        return full is not null && File.Exists(full);
    }
}
