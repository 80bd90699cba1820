using Engine;

namespace Framework.Architecture;

/// <summary>The framework's information log; its lines go to the engine's log unchanged.</summary>
public static class ArchitectureLog
{
    public static void Info(string text) => Log.Info(text);
}
