namespace Engine.Resources;

/// <summary>
/// Turns a resource path given by a caller ("Sprites/Block") into a file under the built-in data folder, or
/// refuses it. The path names come from code and from data files (level files), so nothing may reach outside.
/// </summary>
internal static class ResourcePath
{
    /// <summary>The full file path for <paramref name="path"/> plus <paramref name="extension"/>, or null with the reason.</summary>
    public static string? Resolve(string root, string path, string extension, out string? refusal)
    {
        refusal = Check(path);
        if (refusal is not null)
        {
            return null;
        }

        var rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var full = Path.GetFullPath(Path.Combine(rootFull, path + extension));
        if (!full.StartsWith(rootFull + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            refusal = "it leads outside the built-in data folder";
            return null;
        }

        return full;
    }

    /// <summary>Why <paramref name="path"/> is refused, or null when it is a plain relative path.</summary>
    internal static string? Check(string path)
    {
        if (path.Length == 0)
        {
            return "it is empty";
        }

        foreach (var c in path)
        {
            if (c is '\\' or ':' || char.IsControl(c))
            {
                return $"it holds the character U+{(int)c:X4}";
            }
        }

        if (Path.IsPathRooted(path) || path[0] == '/')
        {
            return "it is absolute";
        }

        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
            {
                return "it has an empty, '.' or '..' segment";
            }
        }

        return null;
    }
}
