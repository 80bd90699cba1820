namespace App;

/// <summary>
/// Holds the persistent data folder for this process alone: a lock file inside it, opened with no sharing for the
/// process's life. The operating system drops the lock when the process ends in any way, a kill included, so a
/// stale lock never blocks the next run. The file stays: removing it could let two runs lock two different files.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "instance.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>Creates the folder when needed and locks it; null with the reason when another process holds it or it cannot be made.</summary>
    public static DataFolderLock? TryTake(string folder, out string refusal, out bool heldElsewhere)
    {
        refusal = string.Empty;
        heldElsewhere = false;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            refusal = $"The data folder '{folder}' cannot be created ({PathChecks.Reason(ex)}).";
            return null;
        }

        var path = Path.Combine(folder, FileName);
        try
        {
            // Without sharing, the runtime takes an exclusive advisory lock on the open file (flock on Unix).
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(file);
        }
        catch (UnauthorizedAccessException ex)
        {
            refusal = $"The data folder '{folder}' cannot be used ({PathChecks.Reason(ex)}).";
            return null;
        }
        catch (IOException ex) when (IsHeldElsewhere(ex))
        {
            heldElsewhere = true;
            refusal = $"The data folder '{folder}' is in use by another running instance; give this one its own with --data.";
            return null;
        }
        catch (IOException ex)
        {
            refusal = $"The data folder '{folder}' cannot be used ({PathChecks.Reason(ex)}).";
            return null;
        }
    }

    public void Dispose() => _file.Dispose();

    /// <summary>
    /// Whether the open failed because another process holds the lock. The runtime reports it with the system's own
    /// number: the lock call's "would block" (11 on Linux, 35 on macOS), or a sharing violation (32) on Windows.
    /// </summary>
    private static bool IsHeldElsewhere(IOException ex) =>
        OperatingSystem.IsWindows() ? (ex.HResult & 0xFFFF) == 32
        : OperatingSystem.IsMacOS() ? ex.HResult == 35
        : ex.HResult == 11;
}
