namespace SnakeGame;

/// <summary>A cell of the board as grid indices: <see cref="x"/> is the row, <see cref="y"/> the column.</summary>
public record struct GridPos
{
    public int x;
    public int y;

    public GridPos(int x, int y)
    {
        this.x = x;
        this.y = y;
    }
}
