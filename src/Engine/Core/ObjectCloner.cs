/*
 * Copies an object tree in stages: copy, remap, attach, then lifecycle calls. CloneTree recurses
 * through the source and records each object, transform and undestroyed component with its copy in
 * one shared map. Once that map is complete, RemapFields rewrites the copied components' fields
 * through it, because the shallow copies still hold the source's references. The lifecycle calls
 * come last, after the new root has its parent. The fields to visit are found by reflection once
 * per component type and kept in a static cache.
 */
using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>Instantiation: clones of scene objects with their descendants and components.</summary>
internal sealed class ObjectCloner(World world)
{
    private static readonly Dictionary<Type, FieldInfo[]> s_cloneFields = [];

    /// <summary>
    /// Clones an object with its descendants and components. Component fields are copied; references to
    /// objects, transforms or components inside the cloned hierarchy point at the clones; lists and arrays are
    /// copied so that clones never share one. The clone goes under <paramref name="parent"/> (or at the root of
    /// the active scene) keeping the original's local placement, then its creation hooks run.
    /// </summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent)
    {
        if (original.IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot instantiate the destroyed object '{original.Name}'.");
        }

        // Keys compare by reference, so a component type that overrides Equals cannot be mistaken
        // for another one.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var clone = CloneTree(original, parent?.Owner.Scene ?? world.Scenes.ActiveScene, map);
        // Remapping waits for the whole tree, since a field may point at a sibling or child that
        // is copied later than its holder.
        foreach (var pair in map)
        {
            if (pair.Value is SceneComponent component)
            {
                RemapFields(component, map);
            }
        }

        if (parent is not null)
        {
            clone.Transform.SetParent(parent, keepWorldPlacement: false);
        }

        // Hooks run only now, once the whole clone exists, so a creation hook can reach its siblings.
        foreach (var t in clone.Transform.SelfAndDescendants())
        {
            // The snapshot lets a hook add or remove components on this object without breaking
            // the enumeration.
            foreach (var component in t.Owner.Components.ToArray())
            {
                world.Lifecycle.Register(component);
            }
        }

        // A separate walk, so the components registered above are all known to the lifecycle
        // before activity is evaluated for the first of them.
        foreach (var t in clone.Transform.SelfAndDescendants())
        {
            foreach (var component in t.Owner.Components.ToArray())
            {
                world.Lifecycle.ActivityMayHaveChanged(component);
            }
        }

        return clone;
    }

    private SceneObject CloneTree(SceneObject source, Scene scene, Dictionary<object, object> map)
    {
        var copy = new SceneObject(world, source.Name, scene)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        copy.SetActiveSilently(source.IsActive);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = copy;
        map[source.Transform] = copy.Transform;

        foreach (var component in source.Components)
        {
            // A skipped component gets no map entry, so a field that refers to it keeps its old
            // reference.
            if (component.IsDestroyed)
            {
                continue;
            }

            var componentCopy = component.CloneShallow();
            copy.AttachComponentSilently(componentCopy);
            map[component] = componentCopy;
        }

        foreach (var child in source.Transform.Children)
        {
            var childCopy = CloneTree(child.Owner, scene, map);
            childCopy.Transform.SetParent(copy.Transform, keepWorldPlacement: false);
        }

        copy.RefreshActivityAfterClone();
        return copy;
    }

    private static void RemapFields(SceneComponent component, Dictionary<object, object> map)
    {
        foreach (var field in CloneFieldsOf(component.GetType()))
        {
            var value = field.GetValue(component);
            if (value is null)
            {
                continue;
            }

            var mapped = RemapValue(value, map);
            // An unchanged value comes back as the same reference, boxed numbers and structs
            // included, so only replaced values are written.
            if (!ReferenceEquals(mapped, value))
            {
                field.SetValue(component, mapped);
            }
        }
    }

    private static object RemapValue(object value, Dictionary<object, object> map)
    {
        if (map.TryGetValue(value, out var clone))
        {
            return clone;
        }

        switch (value)
        {
            // With a the source and b its copy, [a, outsider, null] becomes [b, outsider, null].
            // The copy is not added to the map, so two fields sharing one array end up with an
            // array each.
            case Array array when array.Rank == 1:
            {
                var copy = (Array)array.Clone();
                for (var i = 0; i < copy.Length; i++)
                {
                    if (copy.GetValue(i) is { } item && map.TryGetValue(item, out var mappedItem))
                    {
                        copy.SetValue(mappedItem, i);
                    }
                }

                return copy;
            }

            // Matches List<T> itself, not classes derived from it; the count passed to the
            // constructor only presets the capacity.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
                {
                    copy.Add(item is not null && map.TryGetValue(item, out var mappedItem) ? mappedItem : item);
                }

                return copy;
            }

            // Other values, such as strings and dictionaries, stay shared with the source.
            default:
                return value;
        }
    }

    private static FieldInfo[] CloneFieldsOf(Type type)
    {
        // The cache is static and therefore shared by all worlds, and Dictionary does not support
        // reads during a write.
        lock (s_cloneFields)
        {
            if (s_cloneFields.TryGetValue(type, out var cached))
            {
                return cached;
            }

            var fields = new List<FieldInfo>();
            // Reflection on a derived type omits the private fields of its bases, so each level is
            // asked for its own. The walk stops before SceneComponent, whose per-instance state
            // CloneShallow resets.
            for (var t = type; t is not null && t != typeof(SceneComponent); t = t.BaseType)
            {
                // Readonly value fields are left out because remapping never changes them;
                // readonly reference fields stay in, so a readonly list is copied too.
                fields.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .Where(f => !f.IsInitOnly || !f.FieldType.IsValueType));
            }

            var result = fields.ToArray();
            s_cloneFields[type] = result;
            return result;
        }
    }
}
