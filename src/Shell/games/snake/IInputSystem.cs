using Framework.Architecture;

namespace SnakeGame;

/// <summary>Reads the keyboard every frame and sends the directions as <see cref="DirInputEvent"/>.</summary>
public interface IInputSystem : ISystem;
