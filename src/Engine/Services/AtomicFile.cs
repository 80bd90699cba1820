namespace Engine;

/// <summary>
/// Files written whole or not at all: a temporary file of a unique name beside the target, flushed to the disk,
/// then renamed over it. A crash leaves the old file or the new one, and at most a stray temporary file that
/// nothing ever takes for a good one.
/// </summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var temp = WriteTemporary(path, bytes);
        try
        {
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Writes a new file whole or not at all, and never over an existing one: false, with nothing written,
    /// when <paramref name="path"/> is already taken (also by a file that appears while this runs).
    /// The folder must exist.
    /// </summary>
    public static bool TryWriteNew(string path, ReadOnlySpan<byte> bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (Taken(path))
        {
            return false;
        }

        var temp = WriteTemporary(path, bytes);
        try
        {
            // Without overwriting, the move links the new name atomically and refuses a name that exists.
            File.Move(temp, path, overwrite: false);
            return true;
        }
        catch (IOException) when (Taken(path))
        {
            TryDelete(temp);
            return false;
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Deletes a file if it can; one that cannot be deleted now is left for a later clean-up.</summary>
    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left for the next clean-up.
        }
    }

    private static bool Taken(string path) => File.Exists(path) || Directory.Exists(path);

    /// <summary>The bytes in a flushed temporary file beside <paramref name="path"/>; its name is returned.</summary>
    private static string WriteTemporary(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = $"{path}.{Guid.NewGuid():N}.tmp";
        try
        {
            using var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 0);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }

        return temp;
    }
}
