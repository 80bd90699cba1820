using System.Numerics;

namespace SnakeGame;

// The game's typed events. Positions in world space (x = column, y = row) are floats; grid indices
// (x = row, y = column) are integers.

/// <summary>One cell of a new grid, to be drawn at <see cref="pos"/> (x = column, y = row).</summary>
public record struct CreateGridEvent
{
    public Node.E_Type type;
    public Vector2 pos;
}

/// <summary>The food lies on the cell <see cref="pos"/> (x = row, y = column).</summary>
public record struct CreateFoodEvent
{
    public GridPos pos;
}

/// <summary>The board, the snake and the first food are in place.</summary>
public record struct GameInitEndEvent;

/// <summary>A new segment on the cell [<see cref="x"/>, <see cref="y"/>]; <see cref="dir"/> is the snake's pending direction.</summary>
public record struct SnakeBiggerEvent
{
    public int x;
    public int y;
    public Vector3 dir;
}

/// <summary>One step: the tail's segment goes in front of the head by <see cref="nextMove"/>.</summary>
public record struct SnakeMoveEvent
{
    public int headIndex;
    public int lastIndex;
    public Vector3 nextMove;
}

/// <summary>After a step's sprite moved: where the new head is and which position the moved sprite left (x = column, y = row).</summary>
public record struct SnakePosUpdateEvent
{
    public Vector2 head;
    public Vector2 last;
}

/// <summary>The head reached the food; the snake grows into the cell [<see cref="x"/>, <see cref="y"/>] that the tail left.</summary>
public record struct EatFoodEvent
{
    public int x;
    public int y;
}

/// <summary>The keyboard's directions of this frame, each -1, 0 or +1.</summary>
public record struct DirInputEvent
{
    public int hor;
    public int ver;
}

/// <summary>The head entered a wall or the body, or no free cell is left: the game stops for good.</summary>
public record struct GameOverEvent;
