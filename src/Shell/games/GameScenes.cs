using System.Reflection;
using Engine;

/// <summary>
/// Registers the built-in scenes of every game with a world's scene manager; the program calls
/// <see cref="RegisterAll"/> once its world runs, before it loads the first scene. The games are the shell's
/// classes that implement <see cref="IGameScenes"/>, taken in the order of their full names, so a new game adds
/// its own class and no line elsewhere.
/// </summary>
public static class GameScenes
{
    public static void RegisterAll(SceneManager scenes) => Register(scenes, typeof(GameScenes).Assembly);

    /// <summary>Registers the scenes of the games that <paramref name="assembly"/> holds.</summary>
    public static void Register(SceneManager scenes, Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        ArgumentNullException.ThrowIfNull(assembly);
        var games = assembly.GetTypes()
            .Where(static t => t is { IsClass: true, IsAbstract: false } && typeof(IGameScenes).IsAssignableFrom(t))
            .OrderBy(static t => t.FullName, StringComparer.Ordinal);
        foreach (var type in games)
        {
            var game = (IGameScenes?)Activator.CreateInstance(type, nonPublic: true)
                ?? throw new InvalidOperationException($"The game scenes {type.FullName} could not be made.");
            game.Register(scenes);
        }
    }
}
