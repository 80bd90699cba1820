/*
 * Finds by reflection which per-frame hooks a component type overrides and caches the answer per
 * type, so that registering a component can store its flags without repeating the search.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Which lifecycle hooks a component type overrides; the frame only visits components that need a phase.</summary>
[Flags]
internal enum ComponentHooks
{
    /// <summary>
    /// Powers of two, so one value can hold several hooks: overriding OnUpdate and OnLateUpdate
    /// gives 1 | 4 = 5.
    /// </summary>
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    Gui = 8,
}

internal static class ComponentHookTable
{
    private static readonly ConcurrentDictionary<Type, ComponentHooks> s_hooks = new();

    public static ComponentHooks Of(Type type) => s_hooks.GetOrAdd(type, Detect);

    private static ComponentHooks Detect(Type type)
    {
        var hooks = ComponentHooks.None;
        if (Overrides(type, nameof(SceneComponent.OnUpdate)))
        {
            hooks |= ComponentHooks.Update;
        }

        if (Overrides(type, nameof(SceneComponent.OnFixedUpdate)))
        {
            hooks |= ComponentHooks.FixedUpdate;
        }

        if (Overrides(type, nameof(SceneComponent.OnLateUpdate)))
        {
            hooks |= ComponentHooks.LateUpdate;
        }

        if (Overrides(type, nameof(SceneComponent.OnGuiPass)))
        {
            hooks |= ComponentHooks.Gui;
        }

        return hooks;
    }

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // An override made in an intermediate base class counts too. A method that hides the hook
        // with "new" does not, because its base definition is then declared outside
        // SceneComponent.
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(SceneComponent) && method.DeclaringType != typeof(SceneComponent);
    }
}
