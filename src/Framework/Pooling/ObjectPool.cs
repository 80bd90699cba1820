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
/// <para>The pool is started once per world, like the event bus.</para>
/// </summary>
public static class ObjectPool
{
    private const string RootName = "ObjectPool";

    private static readonly Dictionary<SceneObject, Stack<SceneObject>> s_free = [];
    private static readonly Dictionary<SceneObject, PooledInstance> s_instances = [];
    private static World? s_world;
    private static SceneObject? s_root;

    public static bool IsInitialized => s_world is not null && World.IsRunning && ReferenceEquals(World.Current, s_world);

    /// <summary>Starts the pool in the running world. A second start in the same world is an error.</summary>
    public static void Initialize()
    {
        var world = World.Current;
        if (IsInitialized)
        {
            throw new InvalidOperationException("The object pool is already initialised.");
        }

        Reset();
        s_world = world;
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
        ThrowIfNotInitialized();
        if (!s_instances.TryGetValue(instance, out var entry))
        {
            throw new ArgumentException($"'{instance.Name}' was not spawned by the object pool.", nameof(instance));
        }

        if (instance.IsDestroyed)
        {
            s_instances.Remove(instance);
            throw new InvalidOperationException($"'{instance.Name}' was destroyed and cannot be recycled.");
        }

        if (entry.IsFree)
        {
            // Parking it twice would let two spawns hand out the same object.
            throw new InvalidOperationException($"'{instance.Name}' has already been recycled.");
        }

        instance.SetActive(false);
        instance.Transform.SetParent(GetRoot().Transform, keepWorldPlacement: false);
        entry.IsFree = true;
        FreeListOf(entry.Template).Push(instance);
    }

    /// <summary>Clones <paramref name="count"/> more inactive instances of <paramref name="template"/> ready for spawning; their creation hooks wait for their first spawn.</summary>
    public static void WarmUp(SceneObject template, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ThrowIfUnusableTemplate(template);
        var free = FreeListOf(template);
        for (var i = 0; i < count; i++)
        {
            var instance = CreateInstance(template);
            s_instances[instance].IsFree = true;
            free.Push(instance);
        }
    }

    /// <summary>Destroys, at the end of the frame, every instance the pool made, spawned or parked, and forgets them.</summary>
    public static void DestroyAll()
    {
        ThrowIfNotInitialized();
        foreach (var instance in s_instances.Keys)
        {
            instance.Destroy();
        }

        s_root?.Destroy();
        s_root = null;
        s_instances.Clear();
        s_free.Clear();
    }

    /// <summary>Stops the pool and forgets everything it made (the objects themselves stay).</summary>
    internal static void Reset()
    {
        s_world = null;
        s_root = null;
        s_instances.Clear();
        s_free.Clear();
    }

    private static SceneObject Prepare(SceneObject template, Transform? parent)
    {
        ThrowIfUnusableTemplate(template);
        var instance = TakeFree(template) ?? CreateInstance(template);
        s_instances[instance].IsFree = false;

        // Still inactive itself, so that no hook runs before the instance is placed.
        instance.SetActive(false);
        instance.Transform.SetParent(parent, keepWorldPlacement: false);
        instance.Transform.LocalPosition = template.Transform.LocalPosition;
        instance.Transform.LocalRotation = template.Transform.LocalRotation;
        instance.Transform.LocalScale = template.Transform.LocalScale;
        return instance;
    }

    private static SceneObject? TakeFree(SceneObject template)
    {
        if (!s_free.TryGetValue(template, out var free))
        {
            return null;
        }

        while (free.Count > 0)
        {
            var instance = free.Pop();
            if (!instance.IsDestroyed)
            {
                return instance;
            }

            s_instances.Remove(instance);
        }

        return null;
    }

    private static SceneObject CreateInstance(SceneObject template)
    {
        ForgetDestroyedInstances();

        // Cloned under the inactive root: its hooks wait until it is spawned.
        var instance = template.World.Instantiate(template, GetRoot().Transform);
        s_instances.Add(instance, new PooledInstance(template));
        return instance;
    }

    private static void ForgetDestroyedInstances()
    {
        List<SceneObject>? gone = null;
        foreach (var instance in s_instances.Keys)
        {
            if (instance.IsDestroyed)
            {
                (gone ??= []).Add(instance);
            }
        }

        if (gone is null)
        {
            return;
        }

        foreach (var instance in gone)
        {
            s_instances.Remove(instance);
        }

        foreach (var free in s_free.Values)
        {
            if (free.Any(static i => i.IsDestroyed))
            {
                var alive = free.Where(static i => !i.IsDestroyed).Reverse().ToArray();
                free.Clear();
                foreach (var instance in alive)
                {
                    free.Push(instance);
                }
            }
        }
    }

    private static Stack<SceneObject> FreeListOf(SceneObject template)
    {
        if (!s_free.TryGetValue(template, out var free))
        {
            free = new Stack<SceneObject>();
            s_free.Add(template, free);
        }

        return free;
    }

    private static SceneObject GetRoot()
    {
        if (s_root is null || s_root.IsDestroyed || s_root.IsDestroyRequested)
        {
            s_root = new SceneObject(RootName);
            s_root.SetActive(false);
        }

        return s_root;
    }

    private static void ThrowIfUnusableTemplate(SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        ThrowIfNotInitialized();
        if (template.IsDestroyed)
        {
            throw new InvalidOperationException($"The template '{template.Name}' has been destroyed.");
        }
    }

    private static void ThrowIfNotInitialized()
    {
        if (!IsInitialized)
        {
            throw new InvalidOperationException("The object pool is not initialised: call ObjectPool.Initialize() once the world runs.");
        }
    }

    private sealed class PooledInstance(SceneObject template)
    {
        public SceneObject Template { get; } = template;

        public bool IsFree { get; set; }
    }
}
