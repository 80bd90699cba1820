/*
 * Tracks each clone in one table with a free flag and keeps the parked ones on a stack per
 * template. Prepare pops a parked instance or clones a new one and clears its flag; Recycle
 * deactivates the instance, moves it under the inactive root, sets the flag and pushes it back.
 * Flag and stack must change together, or one object could be handed out twice. Instances can also
 * be destroyed outside the pool, so their entries are dropped when next met while taking, cloning
 * or recycling.
 */
using Engine;

namespace Framework.Pooling;

/// <summary>The object pool of one world, a service of that world: its instances, the free ones per template, and their parking root.</summary>
internal sealed class PoolState
{
    private const string RootName = "ObjectPool";

    private readonly Dictionary<SceneObject, Stack<SceneObject>> _free = [];
    private readonly Dictionary<SceneObject, PooledInstance> _instances = [];
    private SceneObject? _root;

    public void Recycle(SceneObject instance)
    {
        if (!_instances.TryGetValue(instance, out var entry))
        {
            throw new ArgumentException($"'{instance.Name}' was not spawned by the object pool.", nameof(instance));
        }

        if (instance.IsDestroyed)
        {
            // With the entry gone, a second attempt fails with the ArgumentException above
            // instead.
            _instances.Remove(instance);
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

    public void WarmUp(SceneObject template, int count)
    {
        // The stack can be held across the loop because a cleanup during cloning refills it in
        // place rather than replacing it.
        var free = FreeListOf(template);
        for (var i = 0; i < count; i++)
        {
            var instance = CreateInstance(template);
            _instances[instance].IsFree = true;
            free.Push(instance);
        }
    }

    public void DestroyAll()
    {
        foreach (var instance in _instances.Keys)
        {
            instance.Destroy();
        }

        _root?.Destroy();
        _root = null;
        // Once the table is empty, recycling an instance spawned earlier fails as not spawned by
        // the pool.
        _instances.Clear();
        _free.Clear();
    }

    /// <summary>A free or new instance, still inactive and placed under <paramref name="parent"/> as the template is locally.</summary>
    public SceneObject Prepare(SceneObject template, Transform? parent)
    {
        var instance = TakeFree(template) ?? CreateInstance(template);
        _instances[instance].IsFree = false;

        // Still inactive itself, so that no hook runs before the instance is placed.
        instance.SetActive(false);
        instance.Transform.SetParent(parent, keepWorldPlacement: false);
        // A reused instance may have been moved or scaled during its last use, so its local
        // placement is reset from the template.
        instance.Transform.LocalPosition = template.Transform.LocalPosition;
        instance.Transform.LocalRotation = template.Transform.LocalRotation;
        instance.Transform.LocalScale = template.Transform.LocalScale;
        return instance;
    }

    private SceneObject? TakeFree(SceneObject template)
    {
        if (!_free.TryGetValue(template, out var free))
        {
            return null;
        }

        // The last one recycled comes out first; instances destroyed while parked are dropped on
        // the way.
        while (free.Count > 0)
        {
            var instance = free.Pop();
            if (!instance.IsDestroyed)
            {
                return instance;
            }

            _instances.Remove(instance);
        }

        return null;
    }

    private SceneObject CreateInstance(SceneObject template)
    {
        ForgetDestroyedInstances();

        // Cloned under the inactive root: its hooks wait until it is spawned.
        var instance = template.World.Instantiate(template, GetRoot().Transform);
        _instances.Add(instance, new PooledInstance(template));
        return instance;
    }

    private void ForgetDestroyedInstances()
    {
        List<SceneObject>? gone = null;
        foreach (var instance in _instances.Keys)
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
            _instances.Remove(instance);
        }

        foreach (var free in _free.Values)
        {
            if (free.Any(static i => i.IsDestroyed))
            {
                // A stack enumerates from the top, so the survivors are reversed before pushing to
                // keep their order: pushed 1, 2, 3 with 2 destroyed, it yields 3, 1, reversed to
                // 1, 3, and 3 is on top again.
                var alive = free.Where(static i => !i.IsDestroyed).Reverse().ToArray();
                free.Clear();
                foreach (var instance in alive)
                {
                    free.Push(instance);
                }
            }
        }
    }

    private Stack<SceneObject> FreeListOf(SceneObject template)
    {
        if (!_free.TryGetValue(template, out var free))
        {
            free = new Stack<SceneObject>();
            _free.Add(template, free);
        }

        return free;
    }

    private SceneObject GetRoot()
    {
        // A root whose destruction is only requested still exists for now, but whatever is parked
        // under it would go with it, so a new one is made.
        if (_root is null || _root.IsDestroyed || _root.IsDestroyRequested)
        {
            _root = new SceneObject(RootName);
            _root.SetActive(false);
        }

        return _root;
    }

    private sealed class PooledInstance(SceneObject template)
    {
        public SceneObject Template { get; } = template;

        public bool IsFree { get; set; }
    }
}
