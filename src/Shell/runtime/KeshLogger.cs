using Engine;

/// <summary>The framework's one route to the engine's log, so its messages can be redirected in one place.</summary>
internal static class KeshLogger
{
    public static void Log(string text) => Engine.Log.Info(text);

    public static void Warning(string text) => Engine.Log.Warning(text);

    public static void Error(string text) => Engine.Log.Error(text);
}
