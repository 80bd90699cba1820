using System.Runtime.CompilerServices;
using Engine;

namespace Framework.Architecture;

public static class UnregisterExtensions
{
    // Kept outside the component so that a clone of the object, whose components are copied field by field,
    // never inherits the original's registrations.
    private static readonly ConditionalWeakTable<SceneObject, List<IUnregister>> s_ties = [];

    /// <summary>Undoes the registration when <paramref name="sceneObject"/> is destroyed (at once if it already is).</summary>
    public static IUnregister UnregisterWhenObjectDestroyed(this IUnregister registration, SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(registration);
        ArgumentNullException.ThrowIfNull(sceneObject);
        if (sceneObject.IsDestroyed)
        {
            registration.Unregister();
            return registration;
        }

        // The component's destruction hook runs only for an object that was ever active; our own registrations
        // also check the object themselves, so they stop either way.
        if (registration is Registration own)
        {
            own.TieTo(sceneObject);
        }

        s_ties.GetOrCreateValue(sceneObject).Add(registration);
        if (sceneObject.GetComponent<UnregisterOnDestroy>() is null)
        {
            sceneObject.AddComponent<UnregisterOnDestroy>();
        }

        return registration;
    }

    /// <summary>Undoes the registration when the object that carries <paramref name="component"/> is destroyed.</summary>
    public static IUnregister UnregisterWhenObjectDestroyed(this IUnregister registration, SceneComponent component)
    {
        ArgumentNullException.ThrowIfNull(component);
        return registration.UnregisterWhenObjectDestroyed(component.SceneObject);
    }

    internal static void UnregisterTiesOf(SceneObject sceneObject)
    {
        if (!s_ties.TryGetValue(sceneObject, out var ties))
        {
            return;
        }

        s_ties.Remove(sceneObject);
        foreach (var registration in ties)
        {
            registration.Unregister();
        }
    }
}
