using Framework.Architecture;

namespace SnakeGame;

/// <summary>Draws the board's cells and the food.</summary>
public interface IGridCreateSystem : ISystem;
