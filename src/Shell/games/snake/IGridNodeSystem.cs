using Framework.Architecture;

namespace SnakeGame;

/// <summary>The cell model of the board: what each cell holds, free cells, and the rules of a step.</summary>
public interface IGridNodeSystem : ISystem
{
    /// <summary>Builds a grid of <paramref name="w"/> rows and <paramref name="h"/> columns, walls on the border, and sends one <see cref="CreateGridEvent"/> per cell.</summary>
    void CreateGrid(int w, int h);

    /// <summary>The cell in row <paramref name="x"/> and column <paramref name="y"/>.</summary>
    Node GetNode(int x, int y);

    /// <summary>
    /// A random free interior cell (x = row, y = column), drawn evenly among the free ones. When none is left the
    /// board is full: the game is over (a <see cref="GameOverEvent"/> has been sent) and the answer is null.
    /// </summary>
    GridPos? FindBlockPos(int w, int h);
}
