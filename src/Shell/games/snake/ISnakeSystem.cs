using Framework.Architecture;

namespace SnakeGame;

/// <summary>The snake: its creation, growth, steps every 0.3 seconds and steering.</summary>
public interface ISnakeSystem : ISystem
{
    /// <summary>Creates the snake with one segment on the cell in row <paramref name="x"/> and column <paramref name="y"/>.</summary>
    void CreateSnake(int x, int y);
}
