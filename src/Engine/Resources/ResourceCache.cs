using System.Runtime.CompilerServices;

namespace Engine.Resources;

/// <summary>The built-in resources one world has loaded, by kind and path; a missing one is remembered as missing.</summary>
internal sealed class ResourceCache
{
    private static readonly ConditionalWeakTable<World, ResourceCache> s_caches = [];

    private readonly string _root;
    private readonly Dictionary<(Type Kind, string Path), object?> _loaded = [];

    private ResourceCache(string root) => _root = root;

    public static ResourceCache Of(World world) => s_caches.GetValue(world, static w => new ResourceCache(w.Settings.BuiltInDataFolder));

    public T? Load<T>(string path) where T : class
    {
        var kind = ResourceKind.Of(typeof(T));
        if (_loaded.TryGetValue((typeof(T), path), out var cached))
        {
            return (T?)cached;
        }

        var file = ResourcePath.Resolve(_root, path, kind.Extension, out var refusal);
        if (file is null)
        {
            Log.Warning($"Built-in resource path '{path}' refused: {refusal}.");
            return null;
        }

        object? loaded = null;
        if (File.Exists(file))
        {
            loaded = kind.Load(path, file);
        }
        else
        {
            Log.Warning($"Built-in {kind.Description} '{path}' not found (looked for {file}).");
        }

        _loaded[(typeof(T), path)] = loaded;
        return (T?)loaded;
    }

    /// <summary>Whether the file of a resource exists; false for a refused path (no warning).</summary>
    public bool Exists<T>(string path) where T : class
    {
        var file = ResourcePath.Resolve(_root, path, ResourceKind.Of(typeof(T)).Extension, out _);
        return file is not null && File.Exists(file);
    }
}
