using System.Reflection;
using Assets;
using KeshFramework.Singleton;

namespace Shell.Tests.Launcher;

/// <summary>
/// Forgets what a launch leaves in the process (the singleton driver, the one-instance registrations of the
/// managers, the asset system), so that the next test launches as a fresh program would.
/// </summary>
internal static class LaunchState
{
    public static void Reset()
    {
        KeshSingleton.Destroy();
        foreach (var type in typeof(PatchManager).Assembly.GetTypes())
        {
            if (type.BaseType is { IsGenericType: true } baseType && baseType.GetGenericTypeDefinition() == typeof(SingletonInstance<>))
            {
                InstanceField(baseType, type).SetValue(null, null);
            }
        }

        AssetSystem.Shutdown();
    }

    /// <summary>The one-instance registration of <paramref name="type"/>: the base's static field of that type, whatever its name.</summary>
    private static FieldInfo InstanceField(Type baseType, Type type) =>
        baseType.GetFields(BindingFlags.NonPublic | BindingFlags.Static).Single(f => f.FieldType == type);
}
