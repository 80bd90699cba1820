using Engine;

/// <summary>
/// A game's built-in scenes. The program registers every game's scenes when it starts (see
/// <see cref="GameScenes"/>), so that it can start a game's scene by name (<c>--scene NAME</c>) and the game can
/// load its scenes by name. A game has one class that implements this, with a parameterless constructor.
/// </summary>
public interface IGameScenes
{
    /// <summary>
    /// Registers the game's scenes: a scene document under the game's folder of the built-in data with
    /// <see cref="SceneManager.RegisterDocument"/>, a scene built by code with <see cref="SceneManager.Register"/>.
    /// Documents in Resources/Scenes load by their file name without registration.
    /// </summary>
    void Register(SceneManager scenes);
}
