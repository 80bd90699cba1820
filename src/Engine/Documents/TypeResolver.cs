using System.Reflection;
using System.Runtime.Loader;

namespace Engine.Documents;

/// <summary>
/// Finds a type by its full name in every loaded code module of every load context, so that documents that
/// arrive with downloaded code can name its components.
/// </summary>
internal static class TypeResolver
{
    /// <summary>The type, or null with the reason (not found, several modules define it, not a type name).</summary>
    public static Type? Find(string fullName, out string problem)
    {
        problem = $"no loaded code module defines the type '{fullName}'";
        if (!LooksLikeTypeName(fullName))
        {
            problem = $"'{fullName}' is not a type's full name";
            return null;
        }

        Type? found = null;
        foreach (var context in AssemblyLoadContext.All)
        {
            foreach (var assembly in context.Assemblies)
            {
                var type = TryGetType(assembly, fullName);
                if (type is null || type == found)
                {
                    continue;
                }

                if (found is not null)
                {
                    problem = $"the type '{fullName}' is defined by more than one loaded code module ({found.Assembly.FullName}; {type.Assembly.FullName})";
                    return null;
                }

                found = type;
            }
        }

        return found;
    }

    private static Type? TryGetType(Assembly assembly, string fullName)
    {
        try
        {
            return assembly.GetType(fullName, throwOnError: false, ignoreCase: false);
        }
        catch (Exception ex) when (ex is ArgumentException or IOException or BadImageFormatException or TypeLoadException)
        {
            // A module that cannot answer does not define the type.
            return null;
        }
    }

    /// <summary>Dotted names with nested types after '+'; no generic arguments, assembly names or array marks.</summary>
    private static bool LooksLikeTypeName(string name)
    {
        if (name.Length == 0 || name.Length > 1024)
        {
            return false;
        }

        var previous = '.';
        foreach (var c in name)
        {
            var separator = c is '.' or '+';
            if (separator ? previous is '.' or '+' : !(char.IsLetterOrDigit(c) || c is '_' or '`'))
            {
                return false;
            }

            previous = c;
        }

        return previous is not ('.' or '+');
    }
}
