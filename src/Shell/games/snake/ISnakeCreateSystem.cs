using Framework.Architecture;

namespace SnakeGame;

/// <summary>Draws the snake's segments and moves the tail's sprite in front of the head at each step.</summary>
public interface ISnakeCreateSystem : ISystem;
