using Engine;

namespace Assets;

/// <summary>The asset system's own messages: to the sink given at initialisation, otherwise to the engine's log.</summary>
internal static class AssetLog
{
    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    private static void Write(LogLevel level, string text)
    {
        if (AssetSystem.LogSink is { } sink)
        {
            sink.Write(new LogEntry(level, text));
            return;
        }

        Log.Write(level, text);
    }
}
