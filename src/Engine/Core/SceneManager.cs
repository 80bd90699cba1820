namespace Engine;

/// <summary>The loaded scenes, the objects kept across loads, and scene loading by name.</summary>
public sealed class SceneManager
{
    public const string KeptSceneName = "KeptAcrossLoads";

    private readonly World _world;
    private readonly List<Scene> _loaded = [];
    private readonly List<ISceneSource> _sources = [];
    private readonly Dictionary<string, Action<Scene>> _codeScenes = new(StringComparer.Ordinal);
    private readonly Resources.BuiltInSceneSource _builtIn;

    internal SceneManager(World world)
    {
        _world = world;
        _builtIn = new Resources.BuiltInSceneSource(world);
        _sources.Add(_builtIn);
        Kept = new Scene(KeptSceneName);
        ActiveScene = new Scene("Untitled");
        _loaded.Add(ActiveScene);
    }

    /// <summary>The scene new objects are created in: the last one loaded.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects marked to survive scene loads.</summary>
    public Scene Kept { get; }

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>Registers a scene built by code under a name; code scenes are looked up before the sources.</summary>
    public void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _codeScenes[name] = build ?? throw new ArgumentNullException(nameof(build));
    }

    /// <summary>
    /// Registers a built-in scene document under a scene name, so that a scene whose document lies outside
    /// Scenes/ (a game's own folder) loads by that name: <c>RegisterDocument("GameStart", "Shooter/Scenes/GameStart")</c>.
    /// The path is a built-in resource path without extension; a name registered twice is an error.
    /// </summary>
    public void RegisterDocument(string name, string documentPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(documentPath);
        _builtIn.Register(name, documentPath);
    }

    public void AddSource(ISceneSource source) => _sources.Add(source ?? throw new ArgumentNullException(nameof(source)));

    public bool Exists(string name) => _codeScenes.ContainsKey(name) || _sources.Exists(s => s.Contains(name));

    /// <summary>Loads a scene by name from the registered code scenes or sources.</summary>
    public Scene Load(string name, SceneLoadMode mode = SceneLoadMode.Replace)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_codeScenes.TryGetValue(name, out var build))
        {
            return Load(name, mode, build);
        }

        foreach (var source in _sources)
        {
            if (source.Contains(name))
            {
                return Load(name, mode, scene => source.Build(name, scene));
            }
        }

        throw new InvalidOperationException($"No scene named '{name}' is known.");
    }

    /// <summary>Loads a scene whose content <paramref name="build"/> creates (used by sources such as packages).</summary>
    public Scene Load(string name, SceneLoadMode mode, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        if (mode == SceneLoadMode.Replace)
        {
            foreach (var scene in _loaded.ToArray())
            {
                UnloadCore(scene);
            }
        }

        var created = new Scene(name);
        _loaded.Add(created);
        var previous = ActiveScene;
        ActiveScene = created;
        try
        {
            build(created);
        }
        catch
        {
            UnloadCore(created);
            ActiveScene = _loaded.Count > 0 ? _loaded[^1] : previous;
            if (!_loaded.Contains(ActiveScene))
            {
                ActiveScene = new Scene("Untitled");
                _loaded.Add(ActiveScene);
            }

            throw;
        }

        Log.Info($"Scene loaded: {name}");
        return created;
    }

    /// <summary>Destroys a loaded scene's objects at once and forgets the scene.</summary>
    public void Unload(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!UnloadCore(scene))
        {
            return;
        }

        if (ActiveScene == scene)
        {
            if (_loaded.Count == 0)
            {
                _loaded.Add(new Scene("Untitled"));
            }

            ActiveScene = _loaded[^1];
        }
    }

    private bool UnloadCore(Scene scene)
    {
        if (!_loaded.Remove(scene))
        {
            return false;
        }

        scene.IsLoaded = false;
        foreach (var root in scene.Roots.ToArray())
        {
            _world.Destruction.DestroyNow(root);
        }

        return true;
    }

    internal void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj;
        while (root.Transform.Parent is not null)
        {
            root = root.Transform.Parent.Owner;
        }

        if (root.Scene == Kept)
        {
            return;
        }

        root.Scene.RemoveRoot(root);
        Kept.AddRoot(root);
        foreach (var t in root.Transform.SelfAndDescendants())
        {
            t.Owner.Scene = Kept;
        }
    }

    /// <summary>Every root of the loaded scenes, then of the kept objects.</summary>
    public IEnumerable<SceneObject> AllRoots()
    {
        foreach (var scene in _loaded)
        {
            foreach (var root in scene.Roots)
            {
                yield return root;
            }
        }

        foreach (var root in Kept.Roots)
        {
            yield return root;
        }
    }

    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var root in AllRoots().ToArray())
        {
            foreach (var t in root.Transform.SelfAndDescendants())
            {
                yield return t.Owner;
            }
        }
    }

    internal SceneObject? FindByName(string name)
    {
        foreach (var obj in AllObjects())
        {
            if (obj.IsActiveInTree && obj.Name == name)
            {
                return obj;
            }
        }

        return null;
    }

    internal SceneObject? FindByTag(string tag)
    {
        foreach (var obj in AllObjects())
        {
            if (obj.IsActiveInTree && obj.Tag == tag)
            {
                return obj;
            }
        }

        return null;
    }

    internal List<SceneObject> FindAllByTag(string tag) => [.. AllObjects().Where(o => o.IsActiveInTree && o.Tag == tag)];
}
