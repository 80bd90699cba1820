namespace Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One written log line.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text)
{
    public override string ToString() => $"[{Level}] {Text}";
}

/// <summary>Receives every log line; sinks are called on the thread that logs.</summary>
public interface ILogSink
{
    void Write(LogEntry entry);
}

/// <summary>
/// The engine's log. Every line goes to all registered sinks; a sink that throws misses that line only,
/// so one broken sink never silences the others or fails the caller.
/// </summary>
public static class Log
{
    private static readonly object s_gate = new();
    private static ILogSink[] s_sinks = [new ConsoleLogSink()];

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Error(string text, Exception exception) => Write(LogLevel.Error, $"{text}: {exception}");

    public static void Write(LogLevel level, string? text)
    {
        var entry = new LogEntry(level, text ?? string.Empty);
        var sinks = Volatile.Read(ref s_sinks);
        foreach (var sink in sinks)
        {
            try
            {
                sink.Write(entry);
            }
            catch (Exception)
            {
                // A full disk, a closed console or a broken sink must not take the frame down with it;
                // the other sinks still get the line.
            }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (s_gate)
        {
            s_sinks = [.. s_sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (s_gate)
        {
            s_sinks = Array.FindAll(s_sinks, s => !ReferenceEquals(s, sink));
        }
    }

    /// <summary>Removes every sink, the console's included (for hosts that choose their own).</summary>
    public static void ClearSinks()
    {
        lock (s_gate)
        {
            s_sinks = [];
        }
    }

    public static bool HasSink<T>() where T : ILogSink => Array.Exists(Volatile.Read(ref s_sinks), s => s is T);
}
