namespace Engine;

/// <summary>
/// Moves the world's components through their stages (see <see cref="ComponentStage"/>): registration, the
/// creation, enable and disable hooks that a change of activity calls for, and the start hooks before a
/// component's first update. The call order of the hooks is described on <see cref="SceneComponent"/>.
/// </summary>
internal sealed class ComponentLifecycle(HookPasses hooks)
{
    private static readonly Predicate<SceneComponent> s_isGone = static c => c.IsDestroyed;

    private readonly List<SceneComponent> _all = [];
    private readonly List<SceneComponent> _startQueue = [];
    private long _nextSequence;

    /// <summary>Number of components whose hooks the frame visits.</summary>
    public int Count => _all.Count;

    public void Register(SceneComponent component)
    {
        component.Hooks = ComponentHookTable.Of(component.GetType());
        component.Sequence = _nextSequence++;
        _all.Add(component);
    }

    /// <summary>Runs the creation, enable and disable hooks that a change of activity calls for.</summary>
    public void ActivityMayHaveChanged(SceneComponent component)
    {
        if (component.IsDestroyed || component.SceneObject is null || component.SceneObject.IsDestroyed)
        {
            return;
        }

        if (component.Stage == ComponentStage.New)
        {
            if (!component.SceneObject.IsActiveInTree)
            {
                return;
            }

            component.Stage = ComponentStage.Created;
            SafeCall.Run(component, static c => c.OnCreate());
            if (component.IsDestroyed)
            {
                return;
            }
        }

        var active = component.IsLive;
        if (active && !component.IsEnabledNotified)
        {
            var started = component.Stage == ComponentStage.Disabled;
            component.Stage = started ? ComponentStage.Started : ComponentStage.Enabled;
            SafeCall.Run(component, static c => c.OnEnable());
            if (!started)
            {
                _startQueue.Add(component);
            }
        }
        else if (!active && component.IsEnabledNotified)
        {
            Disable(component);
        }

        RefreshReady(component);
    }

    /// <summary>Takes an enabled component out of the passes and runs its disable hook.</summary>
    public void Disable(SceneComponent component)
    {
        hooks.SetReady(component, false);
        component.Stage = component.Stage == ComponentStage.Enabled ? ComponentStage.Created : ComponentStage.Disabled;
        SafeCall.Run(component, static c => c.OnDisable());
    }

    /// <summary>Runs the start hook of every component enabled since the last call, if it is still live.</summary>
    public void RunStarts()
    {
        if (_startQueue.Count == 0)
        {
            return;
        }

        var count = _startQueue.Count;
        for (var i = 0; i < count; i++)
        {
            var component = _startQueue[i];
            if (component.Stage != ComponentStage.Enabled || !component.IsLive)
            {
                continue;
            }

            component.Stage = ComponentStage.Started;
            SafeCall.Run(component, static c => c.OnStart());
            RefreshReady(component);
        }

        // Components enabled while starting wait for the next pass; the rest leave the queue.
        _startQueue.RemoveRange(0, count);
    }

    /// <summary>Calls every live component's quit hook (the program is ending).</summary>
    public void NotifyQuit()
    {
        foreach (var component in _all.ToArray())
        {
            if (!component.IsDestroyed)
            {
                SafeCall.Run(component, static c => c.OnApplicationQuit());
            }
        }
    }

    /// <summary>Forgets the destroyed components.</summary>
    public void RemoveGone()
    {
        _all.RemoveAll(s_isGone);
        _startQueue.RemoveAll(s_isGone);
    }

    private void RefreshReady(SceneComponent component) => hooks.SetReady(component, component.IsLive);
}
