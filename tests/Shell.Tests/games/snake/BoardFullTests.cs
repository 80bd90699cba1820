using System.Diagnostics;
using Engine;
using SnakeGame;
using Xunit;

namespace Shell.Tests.Games.Snake;

/// <summary>When the snake covers every interior cell there is nowhere left for food: the game ends, it does not hang.</summary>
public sealed class BoardFullTests
{
    /// <summary>
    /// Plays a whole game on a board of <paramref name="size"/> by <paramref name="size"/> cells, steering with the
    /// keys along a closed path through every interior cell, so that the snake never meets itself and eats every
    /// food. The last meal leaves no free cell: the game ends there with the board-full line.
    /// </summary>
    [Theory]
    [InlineData(4, 1)]
    [InlineData(4, 2)]
    [InlineData(8, 3)]
    [InlineData(20, 4)]
    public void A_board_played_full_to_its_last_cell_ends_the_game(int size, int seed)
    {
        using var run = SnakeRun.BareAndQuiet(seed);
        SnakeRun.Game.SendCommand(new InitGameCommand(size, size));
        var interior = (size - 2) * (size - 2);
        var clock = Stopwatch.StartNew();

        // Each step is one cell of the path; a meal at most once around it.
        var stepLimit = interior * interior;
        var steps = 0;
        while (!run.IsOver && steps < stepLimit)
        {
            run.Tap(KeyTowards(NextOnPath(run.HeadCell(), size - 2, size - 2)));
            Assert.True(run.RunToNextStep(), $"no step came after step {steps}");
            steps++;
        }

        Assert.True(run.IsOver, $"not over after {steps} steps in {clock.Elapsed}");
        Assert.Single(run.Events<GameOverEvent>());
        Assert.Equal([GridNodeSystem.BoardFullLog], run.LogLines.Texts(LogLevel.Info));
        Assert.Equal(interior, run.Segments().Length);
        Assert.Equal(interior, SnakeRun.CellsOf(Node.E_Type.Snake, size).Count);
        Assert.Empty(SnakeRun.CellsOf(Node.E_Type.Block, size));
        Assert.Empty(SnakeRun.CellsOf(Node.E_Type.Food, size));
        Assert.Equal(interior - 1, run.Events<EatFoodEvent>().Count);
        Assert.Equal(interior - 1, run.Events<CreateFoodEvent>().Count);

        run.Host.RunFrames(30);
        Assert.Equal(steps, run.Events<SnakeMoveEvent>().Count);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(2)]
    public void A_board_with_no_room_for_the_food_or_the_snake_ends_at_the_start(int size)
    {
        using var run = SnakeRun.Bare();
        SnakeRun.Game.SendCommand(new InitGameCommand(size, size));
        run.Host.RunFrames(10);

        Assert.Single(run.Events<GameOverEvent>());
        Assert.Contains(GridNodeSystem.BoardFullLog, run.LogLines.Texts(LogLevel.Info));
        Assert.Empty(run.Events<CreateFoodEvent>());
        Assert.Empty(run.Events<GameInitEndEvent>());
        Assert.Empty(run.Events<SnakeMoveEvent>());
        Assert.Equal(size == 3 ? 1 : 0, run.Segments().Length);
    }

    [Fact]
    public void The_search_draws_among_the_free_cells_and_gives_nothing_once_none_is_left()
    {
        using var run = SnakeRun.WithScene();
        run.Host.RunFrame();
        var free = SnakeRun.CellsOf(Node.E_Type.Block);
        foreach (var (row, column) in free.Skip(2))
        {
            SnakeRun.Grid.GetNode(row, column).type = Node.E_Type.Snake;
        }

        var drawn = Enumerable.Range(0, 200).Select(_ => SnakeRun.Grid.FindBlockPos(20, 20)).ToList();
        Assert.Equal(new HashSet<GridPos?> { new GridPos(free[0].Row, free[0].Column), new GridPos(free[1].Row, free[1].Column) }, drawn.ToHashSet());
        Assert.Empty(run.Events<GameOverEvent>());

        SnakeRun.Grid.GetNode(free[0].Row, free[0].Column).type = Node.E_Type.Snake;
        SnakeRun.Grid.GetNode(free[1].Row, free[1].Column).type = Node.E_Type.Snake;
        Assert.Null(SnakeRun.Grid.FindBlockPos(20, 20));
        Assert.Single(run.Events<GameOverEvent>());
        Assert.Equal(GridNodeSystem.BoardFullLog, run.LogLines.Texts(LogLevel.Info)[^1]);
    }

    /// <summary>
    /// The next cell's direction on a closed path through all interior cells (rows and columns 1 to
    /// <paramref name="rows"/> and <paramref name="columns"/>, an even number of rows): along row 1 to the right,
    /// then back and forth over the other rows leaving column 1 free, and down column 1 home.
    /// </summary>
    private static (int Row, int Column) NextOnPath((int Row, int Column) cell, int rows, int columns)
    {
        var (r, c) = cell;
        (int, int) right = (0, 1), left = (0, -1), up = (1, 0), down = (-1, 0);
        if (c == 1 && r > 1)
        {
            return down;
        }

        if (r == 1)
        {
            return c < columns ? right : up;
        }

        if (r % 2 == 0)
        {
            return c > 2 || r == rows ? left : up;
        }

        return c < columns ? right : up;
    }

    private static Key KeyTowards((int Row, int Column) step) => step switch
    {
        (0, 1) => Key.D,
        (0, -1) => Key.A,
        (1, 0) => Key.W,
        _ => Key.S,
    };
}
