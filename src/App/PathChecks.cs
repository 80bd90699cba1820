namespace App;

/// <summary>
/// Checks the paths the command line names before the run starts, without leaving anything behind: a refused
/// run creates no folder and no file. Each check gives the one line the user reads, or null when the path is usable.
/// </summary>
internal static class PathChecks
{
    /// <summary>A folder that exists, or one that can be created where it is named.</summary>
    public static string? WritableFolder(string option, string path)
    {
        var full = Full(path);
        if (full is null)
        {
            return $"{option}: '{path}' is not a usable path.";
        }

        if (File.Exists(full))
        {
            return $"{option}: '{path}' is a file, not a folder.";
        }

        if (Directory.Exists(full))
        {
            return CanWriteIn(full) ? null : $"{option}: the folder '{path}' cannot be written to.";
        }

        return CreatableUnder(full) is { } reason ? $"{option}: the folder '{path}' cannot be created ({reason})." : null;
    }

    /// <summary>A folder that exists and can be read: it stands in for the shipped built-in data.</summary>
    public static string? ExistingFolder(string option, string path)
    {
        var full = Full(path);
        if (full is null || path.Trim().Length == 0)
        {
            return $"{option} must name a folder (got '{path}').";
        }

        if (File.Exists(full))
        {
            return $"{option}: '{path}' is a file, not a folder.";
        }

        return Directory.Exists(full) ? null : $"{option}: there is no folder '{path}'.";
    }

    /// <summary>A file that can be written: an existing file open for writing, or a new one in a folder that is (or can be) made.</summary>
    public static string? WritableFile(string option, string path, string? extension = null)
    {
        var full = Full(path);
        if (full is null || path.EndsWith('/') || path.EndsWith(Path.DirectorySeparatorChar))
        {
            return $"{option}: '{path}' is not a file path.";
        }

        if (extension is not null && !string.Equals(Path.GetExtension(full), extension, StringComparison.OrdinalIgnoreCase))
        {
            return $"{option}: '{path}' must be a {extension} file.";
        }

        if (Directory.Exists(full))
        {
            return $"{option}: '{path}' is a folder, not a file.";
        }

        if (File.Exists(full))
        {
            try
            {
                // Opened and closed untouched: no truncation, no new content.
                using var probe = new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
                return null;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return $"{option}: the file '{path}' cannot be written ({Reason(ex)}).";
            }
        }

        var folder = Path.GetDirectoryName(full)!;
        if (File.Exists(folder))
        {
            return $"{option}: the file '{path}' cannot be written (its folder is a file).";
        }

        if (Directory.Exists(folder))
        {
            return CanWriteIn(folder) ? null : $"{option}: the file '{path}' cannot be written (its folder is not writable).";
        }

        return CreatableUnder(folder) is { } reason ? $"{option}: the file '{path}' cannot be written ({reason})." : null;
    }

    /// <summary>Why a folder could not be made, or null when its nearest existing ancestor is a folder we may write in.</summary>
    private static string? CreatableUnder(string full)
    {
        var ancestor = Path.GetDirectoryName(full);
        while (ancestor is not null && !Directory.Exists(ancestor))
        {
            if (File.Exists(ancestor))
            {
                return $"'{ancestor}' is a file";
            }

            ancestor = Path.GetDirectoryName(ancestor);
        }

        if (ancestor is null)
        {
            return "no part of the path exists";
        }

        return CanWriteIn(ancestor) ? null : $"'{ancestor}' is not writable";
    }

    /// <summary>Tries a file in the folder that the system deletes as it is closed.</summary>
    private static bool CanWriteIn(string folder)
    {
        try
        {
            var probe = Path.Combine(folder, $".write-check-{Environment.ProcessId}-{Guid.NewGuid():N}");
            using var stream = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static string? Full(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\0', StringComparison.Ordinal))
        {
            return null;
        }

        try
        {
            return Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }

    internal static string Reason(Exception ex) => ex switch
    {
        UnauthorizedAccessException => "permission denied",
        FileNotFoundException or DirectoryNotFoundException => "no such file or folder",
        _ => ex.Message.TrimEnd('.'),
    };
}
