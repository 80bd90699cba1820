namespace Engine;

/// <summary>
/// Destruction of scene objects and components: requested during the frame and carried out at its end, or at
/// once. The lists of the frame drop what was destroyed in one compaction after the destructions.
/// </summary>
internal sealed class WorldDestruction(ComponentLifecycle lifecycle, HookPasses hooks, RoutineRunner routines)
{
    private readonly List<SceneObject> _queue = [];
    private bool _listsDirty;

    /// <summary>Queues the object for destruction at the end of the frame.</summary>
    public void Request(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.IsDestroyRequested)
        {
            return;
        }

        obj.IsDestroyRequested = true;
        _queue.Add(obj);
    }

    public void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        // Children go first so that a parent's destruction hook still finds nothing half-torn above it.
        foreach (var child in obj.Transform.Children.ToArray())
        {
            DestroyNow(child.Owner);
        }

        foreach (var component in obj.Components.ToArray())
        {
            DestroyComponentCore(component);
        }

        obj.MarkDestroyed();
        if (obj.Transform.Parent is null)
        {
            obj.Scene.DropDestroyedRoot();
        }
        else
        {
            obj.Transform.DetachFromParentForDestroy();
        }

        _listsDirty = true;
    }

    /// <summary>Destroys one component at once (its object stays).</summary>
    public void DestroyComponent(SceneComponent component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        DestroyComponentCore(component);
        component.SceneObject.RemoveComponentEntry(component);
    }

    /// <summary>Carries out the requested destructions, then drops everything destroyed from the frame's lists.</summary>
    public void Apply()
    {
        if (_queue.Count > 0)
        {
            // Destruction hooks may request more destructions: they run in this same step.
            for (var i = 0; i < _queue.Count; i++)
            {
                DestroyNow(_queue[i]);
            }

            _queue.Clear();
        }

        if (!_listsDirty)
        {
            return;
        }

        _listsDirty = false;
        lifecycle.RemoveGone();
        hooks.Compact();
        routines.RemoveGone();
    }

    private void DestroyComponentCore(SceneComponent component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        if (component.IsEnabledNotified)
        {
            lifecycle.Disable(component);
        }

        component.StopAllRoutines();

        // A disable hook that toggled activity may have enabled the component again: it stays off for good.
        hooks.SetReady(component, false);
        var created = component.Stage != ComponentStage.New;
        component.Stage = ComponentStage.Destroyed;
        if (created)
        {
            SafeCall.Run(component, static c => c.OnDestroy());
        }

        _listsDirty = true;
    }
}
