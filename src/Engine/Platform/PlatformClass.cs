using System.Reflection;

namespace Engine.Platform;

/// <summary>
/// A handle to a class of the platform side, found by its name. On the desktop the platform side is the engine's
/// own stand-in classes, so a name is looked up among the engine's types only: nothing outside can be reached by name.
/// </summary>
public sealed class PlatformClass
{
    private readonly Type _type;

    private PlatformClass(Type type) => _type = type;

    public string Name => _type.FullName ?? _type.Name;

    /// <summary>The class of that full name; an <see cref="InvalidOperationException"/> when the platform side has none.</summary>
    public static PlatformClass Find(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        var type = typeof(PlatformClass).Assembly.GetType(className, throwOnError: false, ignoreCase: false);
        if (type is null || type.Namespace != typeof(PlatformClass).Namespace)
        {
            throw new InvalidOperationException($"The platform side has no class named '{className}'.");
        }

        return new PlatformClass(type);
    }

    /// <summary>The object held by a public static field of the class; an error when there is no such field or it is empty.</summary>
    public PlatformObject GetStaticObject(string fieldName)
    {
        ArgumentException.ThrowIfNullOrEmpty(fieldName);
        var field = _type.GetField(fieldName, BindingFlags.Public | BindingFlags.Static)
            ?? throw new InvalidOperationException($"The platform class '{Name}' has no static field '{fieldName}'.");
        var value = field.GetValue(null)
            ?? throw new InvalidOperationException($"The static field '{fieldName}' of '{Name}' holds no object.");
        return new PlatformObject(value);
    }
}
