namespace Engine;

/// <summary>
/// A loaded scene: a name and the ordered list of its root objects. Destroyed roots leave the list in one sweep
/// when it is next read or changed, so that destroying many roots at once costs one pass over it, not one each.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];
    private bool _hasDestroyedRoots;

    internal Scene(string name) => Name = name;

    public string Name { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneObject> Roots => Settled;

    private List<SceneObject> Settled
    {
        get
        {
            if (_hasDestroyedRoots)
            {
                _hasDestroyedRoots = false;
                _roots.RemoveAll(static root => root.IsDestroyed);
            }

            return _roots;
        }
    }

    internal void AddRoot(SceneObject obj) => Settled.Add(obj);

    internal void RemoveRoot(SceneObject obj) => Settled.Remove(obj);

    /// <summary>A root of this scene was destroyed: it leaves at the next sweep.</summary>
    internal void DropDestroyedRoot() => _hasDestroyedRoots = true;

    internal int IndexOfRoot(SceneObject obj) => Settled.IndexOf(obj);

    public override string ToString() => $"Scene '{Name}'";
}
