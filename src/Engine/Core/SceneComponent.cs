using System.Collections;
using Engine.Physics;

namespace Engine;

/// <summary>
/// Behaviour attached to a scene object. The hooks are called by the frame in this order:
/// <list type="number">
/// <item><see cref="OnCreate"/> once, when the component first exists on an active object (inside instantiation);</item>
/// <item><see cref="OnEnable"/> each time it becomes active and enabled;</item>
/// <item><see cref="OnStart"/> once, before its first fixed or per-frame update;</item>
/// <item>per frame: <see cref="OnFixedUpdate"/> (zero or more fixed steps), <see cref="OnUpdate"/>, its routines,
/// <see cref="OnLateUpdate"/>, then <see cref="OnGuiPass"/> in the drawing phase;</item>
/// <item>after each fixed step, for contacts that step found or ended: <see cref="OnCollisionBegan"/>,
/// <see cref="OnTriggerEntered"/>, <see cref="OnTriggerExited"/> on every component of both objects;</item>
/// <item><see cref="OnDisable"/> when it stops being active and enabled;</item>
/// <item><see cref="OnDestroy"/> once, when it or its object is destroyed (after OnDisable);</item>
/// <item><see cref="OnApplicationQuit"/> on every live component when the program quits, before the world is torn down.</item>
/// </list>
/// </summary>
public abstract class SceneComponent
{
    /// <summary>
    /// Where the component is in its lifecycle; <see cref="ComponentStage.Ready"/> (started, active in the tree,
    /// enabled, not destroyed) is the one thing the frame's hook loops read. Kept as a field, changed only by the
    /// lifecycle, so a loop over thousands of components touches nothing but the component itself.
    /// </summary>
    internal ComponentStage Stage;

    /// <summary>The hook lists this component is in (or waiting to join).</summary>
    internal ComponentHooks InLists;

    /// <summary>Creation order across the world: hook passes visit components in this order.</summary>
    internal long Sequence;

    private bool _enabled = true;
    private List<Routine>? _routines;

    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    /// <summary>Whether the component's hooks run (the object must be active in the hierarchy too).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            SceneObject?.World.Lifecycle.ActivityMayHaveChanged(this);
        }
    }

    public bool IsLive => _enabled && SceneObject is { IsActiveInTree: true, IsDestroyed: false } && !IsDestroyed;

    public bool IsDestroyed => Stage == ComponentStage.Destroyed;

    /// <summary>Its enable hook has run and its disable hook has not run since.</summary>
    internal bool IsEnabledNotified => Stage is ComponentStage.Enabled or ComponentStage.Started or ComponentStage.Ready;

    internal ComponentHooks Hooks { get; set; }

    protected internal virtual void OnCreate()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnStart()
    {
    }

    protected internal virtual void OnFixedUpdate()
    {
    }

    protected internal virtual void OnUpdate()
    {
    }

    protected internal virtual void OnLateUpdate()
    {
    }

    protected internal virtual void OnGuiPass()
    {
    }

    /// <summary>A solid collider of this object started touching <paramref name="other"/>.</summary>
    protected internal virtual void OnCollisionBegan(Collider other)
    {
    }

    /// <summary>A collider of this object and <paramref name="other"/> started overlapping, one of them a trigger.</summary>
    protected internal virtual void OnTriggerEntered(Collider other)
    {
    }

    /// <summary>The overlap ended, or one of the two colliders left the physics world (destroyed, deactivated).</summary>
    protected internal virtual void OnTriggerExited(Collider other)
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T AddComponent<T>() where T : SceneComponent, new() => SceneObject.AddComponent<T>();

    // ---- frame-stepped routines ----

    /// <summary>Starts a routine that advances once per frame after the per-frame updates; it runs to its first yield now.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return StartRoutineCore(routine, null);
    }

    /// <summary>Starts the routine returned by this component's parameterless method of that name.</summary>
    public Routine StartRoutine(string methodName)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        var method = GetType().GetMethod(methodName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new InvalidOperationException($"{GetType().FullName} has no parameterless method '{methodName}' to run as a routine.");
        if (method.Invoke(this, null) is not IEnumerator enumerator)
        {
            throw new InvalidOperationException($"{GetType().FullName}.{methodName} does not return a routine (IEnumerator).");
        }

        return StartRoutineCore(enumerator, methodName);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null || _routines is null)
        {
            return;
        }

        routine.Stop();
        _routines.Remove(routine);
    }

    /// <summary>Stops every routine of this component started by that method name.</summary>
    public void StopRoutine(string methodName)
    {
        if (_routines is null)
        {
            return;
        }

        foreach (var routine in _routines.ToArray())
        {
            if (routine.MethodName == methodName)
            {
                StopRoutine(routine);
            }
        }
    }

    public void StopAllRoutines()
    {
        if (_routines is null)
        {
            return;
        }

        foreach (var routine in _routines)
        {
            routine.Stop();
        }

        _routines.Clear();
    }

    internal bool HasRoutines => _routines is { Count: > 0 };

    internal void AdvanceRoutines(int frame, float scaledDelta)
    {
        if (_routines is null)
        {
            return;
        }

        var count = _routines.Count;
        for (var i = 0; i < count && i < _routines.Count; i++)
        {
            _routines[i].Advance(frame, scaledDelta);
        }

        for (var i = _routines.Count - 1; i >= 0; i--)
        {
            if (!_routines[i].IsRunning)
            {
                _routines.RemoveAt(i);
            }
        }
    }

    private Routine StartRoutineCore(IEnumerator enumerator, string? methodName)
    {
        if (SceneObject is null || IsDestroyed || !SceneObject.IsActiveInTree)
        {
            throw new InvalidOperationException($"A routine cannot start on '{SceneObject?.Name}': the object is inactive or destroyed.");
        }

        var routine = new Routine(enumerator, methodName);
        (_routines ??= []).Add(routine);
        SceneObject.World.Routines.Register(this);
        routine.Begin(SceneObject.World.Time.FrameCount);
        return routine;
    }

    /// <summary>Shallow copy used by instantiation; the engine-owned state is reset by the caller.</summary>
    internal SceneComponent CloneShallow()
    {
        var clone = (SceneComponent)MemberwiseClone();
        clone._routines = null;
        clone.SceneObject = null!;
        clone.Stage = ComponentStage.New;
        clone.InLists = ComponentHooks.None;
        return clone;
    }
}
