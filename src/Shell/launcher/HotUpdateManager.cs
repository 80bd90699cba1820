using System.Reflection;
using KeshFramework.Singleton;

/// <summary>
/// The registry of the downloaded code modules, keyed by the raw-file name each was listed under in
/// "HotUpdateDLLList" (exact, case-sensitive). Filled by code loading, offered to the downloaded code.
/// </summary>
public sealed class HotUpdateManager : SingletonInstance<HotUpdateManager>, ISingleton
{
    public Dictionary<string, Assembly> HotUpdateAssemblies = new(StringComparer.Ordinal);

    private HotUpdateManager()
    {
    }

    Task ISingleton.OnCreate(object? createParam)
    {
        HotUpdateAssemblies = new Dictionary<string, Assembly>(StringComparer.Ordinal);
        return Task.CompletedTask;
    }

    Task ISingleton.OnUpdate() => Task.CompletedTask;

    Task ISingleton.OnDestroy() => Task.CompletedTask;
}
