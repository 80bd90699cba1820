using System.Numerics;
using Engine;

namespace Framework.Pooling;

/// <summary>
/// Reuses scene objects cloned from template objects: a recycled instance is deactivated and parked, and the
/// next spawn of the same template hands it out again instead of cloning anew. Main thread only.
/// <para>
/// Parked instances wait, inactive, under one root object of the scene that was active when the pool first
/// needed it, so they go with that scene; whatever a scene load destroyed is simply replaced by a new clone.
/// A reused instance keeps its components' state: its enable hook runs on every spawn, its creation hook once.
/// </para>
/// <para>The pool is started once per world, like the event bus; its state is a service of that world.</para>
/// </summary>
public static class ObjectPool
{
    public static bool IsInitialized => Find() is not null;

    private static PoolState State =>
        Find() ?? throw new InvalidOperationException("The object pool is not initialised: call ObjectPool.Initialize() once the world runs.");

    /// <summary>Starts the pool in the running world. A second start in the same world is an error.</summary>
    public static void Initialize()
    {
        var world = World.Current;
        if (IsInitialized)
        {
            throw new InvalidOperationException("The object pool is already initialised.");
        }

        world.Services.Add(new PoolState());
    }

    /// <summary>An active instance of <paramref name="template"/> under <paramref name="parent"/> (the scene root when null), placed as the template is locally.</summary>
    public static SceneObject Spawn(SceneObject template, Transform? parent = null)
    {
        var instance = Prepare(template, parent);
        instance.SetActive(true);
        return instance;
    }

    /// <summary>An active instance of <paramref name="template"/> at a world position and rotation.</summary>
    public static SceneObject Spawn(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var instance = Prepare(template, parent);
        instance.Transform.Position = position;
        instance.Transform.Rotation = rotation;
        instance.SetActive(true);
        return instance;
    }

    /// <summary>Deactivates an instance that this pool spawned and keeps it for the next spawn of its template.</summary>
    public static void Recycle(SceneObject instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        State.Recycle(instance);
    }

    /// <summary>Clones <paramref name="count"/> more inactive instances of <paramref name="template"/> ready for spawning; their creation hooks wait for their first spawn.</summary>
    public static void WarmUp(SceneObject template, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        UsableTemplate(template).WarmUp(template, count);
    }

    /// <summary>Destroys, at the end of the frame, every instance the pool made, spawned or parked, and forgets them.</summary>
    public static void DestroyAll() => State.DestroyAll();

    /// <summary>Stops the running world's pool and forgets everything it made (the objects themselves stay).</summary>
    internal static void Reset()
    {
        if (World.IsRunning)
        {
            World.Current.Services.Remove<PoolState>();
        }
    }

    private static SceneObject Prepare(SceneObject template, Transform? parent) => UsableTemplate(template).Prepare(template, parent);

    private static PoolState UsableTemplate(SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        var state = State;
        if (template.IsDestroyed)
        {
            throw new InvalidOperationException($"The template '{template.Name}' has been destroyed.");
        }

        return state;
    }

    private static PoolState? Find() => World.FindService<PoolState>();
}
