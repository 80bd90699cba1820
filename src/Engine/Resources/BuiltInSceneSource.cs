using Engine.Documents;

namespace Engine.Resources;

/// <summary>
/// The scenes shipped as documents in the built-in data folder: scene "Game" is Scenes/Game.json, unless a
/// document elsewhere was registered under that name (<see cref="SceneManager.RegisterDocument"/>).
/// </summary>
internal sealed class BuiltInSceneSource(World world) : ISceneSource
{
    public const string Folder = "Scenes";

    private readonly Dictionary<string, string> _registered = new(StringComparer.Ordinal);

    /// <summary>Makes scene <paramref name="name"/> the document at <paramref name="documentPath"/> (a built-in resource path without extension).</summary>
    public void Register(string name, string documentPath)
    {
        if (ResourcePath.Check(documentPath) is { } refusal)
        {
            throw new ArgumentException($"The scene document path '{documentPath}' is refused: {refusal}.", nameof(documentPath));
        }

        if (!_registered.TryAdd(name, documentPath))
        {
            throw new InvalidOperationException($"The scene '{name}' is already registered, as the document '{_registered[name]}'.");
        }
    }

    public bool Contains(string name) => ResourceCache.Of(world).Exists<SceneDocument>(PathOf(name));

    public void Build(string name, Scene scene)
    {
        var path = PathOf(name);
        var document = ResourceCache.Of(world).Load<SceneDocument>(path)
            ?? throw new InvalidOperationException($"The built-in scene '{name}' has gone from {path}.");
        document.Build(scene);
    }

    private string PathOf(string name) => _registered.TryGetValue(name, out var path) ? path : $"{Folder}/{name}";
}
