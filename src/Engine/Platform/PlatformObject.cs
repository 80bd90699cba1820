using System.Reflection;

namespace Engine.Platform;

/// <summary>A handle to an object of the platform side, whose public methods are called by name.</summary>
public sealed class PlatformObject
{
    private readonly object _target;

    internal PlatformObject(object target) => _target = target;

    /// <summary>
    /// Calls the public instance method of that name that takes as many arguments as given and returns a
    /// <typeparamref name="T"/>; an <see cref="InvalidOperationException"/> when there is none. A failure inside the
    /// method reaches the caller as it was raised.
    /// </summary>
    public T Call<T>(string methodName, params object?[] arguments)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        ArgumentNullException.ThrowIfNull(arguments);
        var type = _target.GetType();
        var method = Array.Find(
            type.GetMethods(BindingFlags.Public | BindingFlags.Instance),
            m => m.Name == methodName && m.GetParameters().Length == arguments.Length && m.ReturnType == typeof(T))
            ?? throw new InvalidOperationException($"'{type.FullName}' has no method {methodName} with {arguments.Length} argument(s) returning {typeof(T).Name}.");
        try
        {
            return (T)method.Invoke(_target, arguments)!;
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            throw;
        }
        catch (ArgumentException ex)
        {
            throw new InvalidOperationException($"{methodName} of '{type.FullName}' does not take these arguments: {ex.Message}", ex);
        }
    }
}
