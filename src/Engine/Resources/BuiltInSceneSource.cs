using Engine.Documents;

namespace Engine.Resources;

/// <summary>The scenes shipped as documents in the built-in data folder: scene "Game" is Scenes/Game.json.</summary>
internal sealed class BuiltInSceneSource(World world) : ISceneSource
{
    public const string Folder = "Scenes";

    public bool Contains(string name) => ResourceCache.Of(world).Exists<SceneDocument>($"{Folder}/{name}");

    public void Build(string name, Scene scene)
    {
        var document = ResourceCache.Of(world).Load<SceneDocument>($"{Folder}/{name}")
            ?? throw new InvalidOperationException($"The built-in scene '{name}' has gone from {Folder}/.");
        document.Build(scene);
    }
}
