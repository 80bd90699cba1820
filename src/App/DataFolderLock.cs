namespace App;

/// <summary>
/// Holds the persistent data folder for this process alone: a lock file inside it, opened with no sharing for the
/// process's life. The operating system drops the lock when the process ends in any way, a kill included, so a
/// stale lock never blocks the next run. The file stays: removing it could let two runs lock two different files.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "instance.lock";

    // The error the runtime reports when the lock is held (the same number on every system).
    private const int SharingViolation = 32;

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
        catch (IOException ex) when ((ex.HResult & 0xFFFF) == SharingViolation)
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
}
