namespace KeshFramework.Singleton;

/// <summary>
/// A manager listed by <see cref="KeshSingleton"/>. The driver starts each hook and drops its task, so a hook
/// must not throw to its caller (an async method keeps its failure in the task).
/// </summary>
public interface ISingleton
{
    /// <summary>Once, by <see cref="KeshSingleton.CreateSingleton{T}(object, int)"/>, before the singleton is listed.</summary>
    Task OnCreate(object? createParam);

    /// <summary>Every frame while listed, in priority order.</summary>
    Task OnUpdate();

    /// <summary>Once, when the driver destroys the singleton.</summary>
    Task OnDestroy();
}
