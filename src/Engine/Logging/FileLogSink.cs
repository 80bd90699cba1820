/*
 * Appends timestamped log entries to a file, with one lock keeping writes and closing from
 * overlapping.
 */
namespace Engine;

/// <summary>Appends each line to a file, flushed per line so a crash loses nothing already logged.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        // Others may read the file while it is open, but not write to it.
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public void Write(LogEntry entry)
    {
        lock (_gate)
        {
            _writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {entry}");
        }
    }

    public void Dispose()
    {
        // Unregister first so later log calls skip this sink; the lock then waits for a write in
        // progress.
        Log.RemoveSink(this);
        lock (_gate)
        {
            _writer.Dispose();
        }
    }
}
