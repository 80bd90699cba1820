namespace Engine;

/// <summary>
/// An object in a scene: a name, a tag, a layer, an active flag, a transform and a list of components.
/// A new object is placed at the root of the world's active scene.
/// </summary>
public sealed class SceneObject
{
    public const string DefaultTag = "Untagged";

    private readonly List<SceneComponent> _components = [];
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;
    private int _layer;

    public SceneObject(string name = "SceneObject")
        : this(World.Current, name, World.Current.Scenes.ActiveScene)
    {
    }

    internal SceneObject(World world, string name, Scene scene)
    {
        World = world;
        Name = name ?? string.Empty;
        Transform = new Transform(this);
        Scene = scene;
        scene.AddRoot(this);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = DefaultTag;

    /// <summary>Layer 0..31, used by physics filtering.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
            }

            if (value != _layer)
            {
                _layer = value;
                ChangeStamps.Next();
            }
        }
    }

    public Transform Transform { get; }

    public World World { get; }

    /// <summary>The scene whose root holds this object (or its topmost parent).</summary>
    public Scene Scene { get; internal set; }

    public bool IsActive => _activeSelf;

    /// <summary>True when this object and all its parents are active.</summary>
    public bool IsActiveInTree => _activeInHierarchy && !IsDestroyed;

    public bool IsDestroyed { get; private set; }

    public bool IsDestroyRequested { get; internal set; }

    public IReadOnlyList<SceneComponent> Components => _components;

    internal int RootIndex => Scene.IndexOfRoot(this);

    // ---- components ----

    public T AddComponent<T>() where T : SceneComponent, new() => (T)AddComponent(new T());

    public SceneComponent AddComponent(Type componentType)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        if (!typeof(SceneComponent).IsAssignableFrom(componentType) || componentType.IsAbstract)
        {
            throw new ArgumentException($"{componentType.FullName} is not a concrete scene component type.", nameof(componentType));
        }

        var component = (SceneComponent)(Activator.CreateInstance(componentType)
            ?? throw new InvalidOperationException($"Could not create {componentType.FullName}."));
        return AddComponent(component);
    }

    /// <summary>Attaches a component built by the caller (scene documents set its fields first); runs its creation hook.</summary>
    public SceneComponent AddComponent(SceneComponent component)
    {
        ArgumentNullException.ThrowIfNull(component);
        ThrowIfDestroyed();
        if (component.SceneObject is not null)
        {
            throw new InvalidOperationException($"The component {component.GetType().FullName} already belongs to '{component.SceneObject.Name}'.");
        }

        component.SceneObject = this;
        _components.Add(component);
        World.Lifecycle.Register(component);
        World.Lifecycle.ActivityMayHaveChanged(component);
        return component;
    }

    /// <summary>Attaches without running hooks: used while a clone or a document is being assembled.</summary>
    internal void AttachComponentSilently(SceneComponent component)
    {
        component.SceneObject = this;
        _components.Add(component);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public SceneComponent? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                result.Add(t);
            }
        }

        return result;
    }

    /// <summary>The first component of that kind on this object or its descendants (depth first).</summary>
    public T? GetComponentInTree<T>(bool includeInactive = false) where T : class
    {
        foreach (var t in Transform.SelfAndDescendants())
        {
            if (!includeInactive && !t.Owner.IsActiveInTree)
            {
                continue;
            }

            var found = t.Owner.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInTree<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var t in Transform.SelfAndDescendants())
        {
            if (includeInactive || t.Owner.IsActiveInTree)
            {
                result.AddRange(t.Owner.GetComponents<T>());
            }
        }

        return result;
    }

    internal void RemoveComponentEntry(SceneComponent component) => _components.Remove(component);

    // ---- activity ----

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
        {
            return;
        }

        _activeSelf = active;
        RefreshHierarchyActivity();
    }

    internal void RefreshHierarchyActivity()
    {
        var parentActive = Transform.Parent?.Owner._activeInHierarchy ?? true;
        var now = parentActive && _activeSelf;
        if (now == _activeInHierarchy)
        {
            return;
        }

        _activeInHierarchy = now;
        foreach (var c in _components.ToArray())
        {
            World.Lifecycle.ActivityMayHaveChanged(c);
        }

        foreach (var child in Transform.Children.ToArray())
        {
            child.Owner.RefreshHierarchyActivity();
        }
    }

    internal void SetActiveSilently(bool active) => _activeSelf = active;

    /// <summary>Recomputes the cached hierarchy flag of a freshly assembled clone without running hooks.</summary>
    internal void RefreshActivityAfterClone()
    {
        _activeInHierarchy = (Transform.Parent?.Owner._activeInHierarchy ?? true) && _activeSelf;
        foreach (var child in Transform.Children)
        {
            child.Owner.RefreshActivityAfterClone();
        }
    }

    internal void OnParentChanged(bool wasRoot)
    {
        var isRoot = Transform.Parent is null;
        if (wasRoot && !isRoot)
        {
            Scene.RemoveRoot(this);
        }

        var newScene = Transform.Parent?.Owner.Scene ?? Scene;
        foreach (var t in Transform.SelfAndDescendants())
        {
            t.Owner.Scene = newScene;
        }

        if (!wasRoot && isRoot)
        {
            Scene.AddRoot(this);
        }

        RefreshHierarchyActivity();
    }

    internal void MoveRootToEnd()
    {
        Scene.RemoveRoot(this);
        Scene.AddRoot(this);
    }

    /// <summary>Keeps this object (its root, in fact) alive when another scene replaces the loaded ones.</summary>
    public void KeepAcrossSceneLoads() => World.Scenes.KeepAcrossLoads(this);

    // ---- destruction ----

    /// <summary>Destroys this object and its descendants at the end of the frame.</summary>
    public void Destroy() => World.Destruction.Request(this);

    /// <summary>Destroys this object and its descendants at once.</summary>
    public void DestroyNow() => World.Destruction.DestroyNow(this);

    internal void MarkDestroyed() => IsDestroyed = true;

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"The scene object '{Name}' has been destroyed.");
        }
    }

    // ---- lookups ----

    /// <summary>The first active object with that name in the loaded scenes, or null.</summary>
    public static SceneObject? Find(string name) => World.Current.Scenes.FindByName(name);

    public static SceneObject? FindByTag(string tag) => World.Current.Scenes.FindByTag(tag);

    public static List<SceneObject> FindAllByTag(string tag) => World.Current.Scenes.FindAllByTag(tag);

    /// <summary>Clones <paramref name="original"/> with its descendants and components under <paramref name="parent"/>, keeping the local placement.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) => World.Current.Instantiate(original, parent);

    public override string ToString() => $"SceneObject '{Name}'";
}
