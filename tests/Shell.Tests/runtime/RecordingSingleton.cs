using KeshFramework.Singleton;

namespace Shell.Tests.Runtime;

/// <summary>
/// A singleton that writes its hooks into <see cref="SingletonJournal"/>. The one-instance registration is static
/// and never emptied, so each test declares its own classes.
/// </summary>
internal abstract class RecordingSingleton<T> : SingletonInstance<T>, ISingleton
    where T : RecordingSingleton<T>
{
    public object? CreateParam { get; private set; }

    /// <summary>Runs inside the next update, once.</summary>
    public Action? DuringNextUpdate { get; set; }

    public virtual Task OnCreate(object? createParam)
    {
        CreateParam = createParam;
        SingletonJournal.Write($"{typeof(T).Name}.create");
        return Task.CompletedTask;
    }

    public virtual Task OnUpdate()
    {
        SingletonJournal.Write($"{typeof(T).Name}.update");
        var action = DuringNextUpdate;
        DuringNextUpdate = null;
        action?.Invoke();
        return Task.CompletedTask;
    }

    public virtual Task OnDestroy()
    {
        SingletonJournal.Write($"{typeof(T).Name}.destroy");
        return Task.CompletedTask;
    }

    public void Forget() => DestroyInstance();
}

internal static class SingletonJournal
{
    public static List<string> Lines { get; } = [];

    public static void Write(string line) => Lines.Add(line);
}
