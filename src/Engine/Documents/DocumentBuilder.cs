/*
 * Carries out a DocumentPlan in one scene and returns the new root objects in the plan's order.
 * Build runs in stages whose order matters: create components, set plain values, make and link
 * objects, attach components, set references, then start the lifecycle. The stages share a
 * BuildContext, which holds components and objects by node index so that references can be looked
 * up. SetFields runs twice, before and after the objects exist.
 */
using System.Reflection;

namespace Engine.Documents;

/// <summary>
/// Makes the objects of a bound document. Components are created and given their values first, before
/// anything is in a scene; then the objects are made, linked and given their references; the lifecycle hooks
/// run last, once the whole tree exists. A failure before the hooks leaves nothing behind.
/// </summary>
internal static class DocumentBuilder
{
    public static List<SceneObject> Build(string document, DocumentPlan plan, World world, Scene scene, Transform? parent)
    {
        // Checked before any constructor runs, so a refused build has no effects.
        if (!scene.IsLoaded)
        {
            throw new InvalidOperationException($"{document}: the scene '{scene.Name}' is no longer loaded.");
        }

        var instances = new SceneComponent[plan.Nodes.Length][];
        foreach (var node in plan.Nodes)
        {
            instances[node.Index] = [.. plan.Components[node.Index].Select(c => Create(document, c))];
        }

        var context = new BuildContext(instances);
        // Still outside the try: no object has been made yet, so a failing value needs no
        // clean-up.
        SetFields(document, plan, context, needingObjects: false);

        var roots = new List<SceneObject>();
        try
        {
            foreach (var node in plan.Roots)
            {
                var root = MakeObject(world, scene, node, context);
                if (parent is not null)
                {
                    // The placement in the document is local, so it is meant relative to the new
                    // parent and not kept in world terms.
                    root.Transform.SetParent(parent, keepWorldPlacement: false);
                }

                root.RefreshActivityAfterClone();
                roots.Add(root);
            }

            // Attaching follows the order of the plan, and waits until all objects are made. The
            // silent form is used because registration comes later.
            foreach (var node in plan.Nodes)
            {
                foreach (var component in instances[node.Index])
                {
                    context.Objects[node.Index]!.AttachComponentSilently(component);
                }
            }

            // Needs both the filled Objects array and the attached components, so it cannot move
            // further up.
            SetFields(document, plan, context, needingObjects: true);
        }
        catch
        {
            foreach (var root in roots)
            {
                // Takes each finished root down with its children and components. WorldDestruction
                // calls OnDestroy only on components past the New stage. The exception is then
                // rethrown as it was.
                world.Destruction.DestroyNow(root);
            }

            throw;
        }

        // Hooks run only now, so that a creation hook finds every object and component of the document.
        foreach (var root in roots)
        {
            foreach (var t in root.Transform.SelfAndDescendants())
            {
                // Iterates over a copy, so the component list may change during the calls.
                foreach (var component in t.Owner.Components.ToArray())
                {
                    world.Lifecycle.Register(component);
                }
            }
        }

        // A second walk, so that every component is registered before the first one is told of its
        // activity. Nothing from the registration on is rolled back if it throws.
        foreach (var root in roots)
        {
            foreach (var t in root.Transform.SelfAndDescendants())
            {
                foreach (var component in t.Owner.Components.ToArray())
                {
                    world.Lifecycle.ActivityMayHaveChanged(component);
                }
            }
        }

        return roots;
    }

    /// <summary>
    /// Builds a node and, by recursion, its subtree. Every object is recorded in the context under
    /// its node's index, which attaching and references rely on.
    /// </summary>
    private static SceneObject MakeObject(World world, Scene scene, ObjectNode node, BuildContext context)
    {
        var obj = new SceneObject(world, node.Name, scene)
        {
            Tag = node.Tag,
            Layer = node.Layer,
        };
        obj.SetActiveSilently(node.Active);
        obj.Transform.LocalPosition = node.Position;
        obj.Transform.LocalRotation = node.Rotation;
        obj.Transform.LocalScale = node.Scale;
        context.Objects[node.Index] = obj;
        foreach (var child in node.Children)
        {
            MakeObject(world, scene, child, context).Transform.SetParent(obj.Transform, keepWorldPlacement: false);
        }

        return obj;
    }

    private static SceneComponent Create(string document, ComponentPlan plan)
    {
        try
        {
            // The activator wraps an exception from the constructor in TargetInvocationException;
            // the catch unwraps it so that the error shows the real cause.
            return (SceneComponent)Activator.CreateInstance(plan.Type, nonPublic: true)!;
        }
        catch (TargetInvocationException ex) when (ex.InnerException is { } inner)
        {
            throw new DocumentException(document, plan.Place, $"its constructor failed: {inner.Message}", inner);
        }
    }

    /// <summary>
    /// Sets only the fields whose NeedsObjects equals the flag. The two calls with opposite flags
    /// set each field once, so the document's field order holds only within a pass.
    /// </summary>
    private static void SetFields(string document, DocumentPlan plan, BuildContext context, bool needingObjects)
    {
        foreach (var node in plan.Nodes)
        {
            var components = plan.Components[node.Index];
            for (var i = 0; i < components.Length; i++)
            {
                foreach (var field in components[i].Fields)
                {
                    if (field.Value.NeedsObjects != needingObjects)
                    {
                        continue;
                    }

                    try
                    {
                        // Position i is valid in both arrays because the instances were created
                        // from the same component plans in the same order.
                        field.Member.Set(context.Components[node.Index][i], field.Value.Make(context));
                    }
                    catch (Exception ex) when (ex is TargetInvocationException or ArgumentException or InvalidOperationException)
                    {
                        // A setter's own exception comes wrapped and is unwrapped; an
                        // ArgumentException or InvalidOperationException is reported as it stands.
                        var inner = ex is TargetInvocationException { InnerException: { } cause } ? cause : ex;
                        throw new DocumentException(document, field.Place, $"setting it failed: {inner.Message}", inner);
                    }
                }
            }
        }
    }
}
