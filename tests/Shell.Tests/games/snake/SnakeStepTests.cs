/*
 * Plays steps of the snake game in a headless run and checks what each leaves in the events, the
 * body order, the segment sprites and the grid. A test arranges a body and a food cell, may tap a
 * key, and steps with RunToNextStep. Sprites keep their index while a step reorders the body, so
 * an index says nothing about a place in the snake. Cells are written as row, then column.
 */
using System.Numerics;
using Engine;
using SnakeGame;
using Xunit;

namespace Shell.Tests.Games.Snake;

public sealed class SnakeStepTests
{
    // Three segments in row 5, head on column 5, moving right: indices 0 (head), 1, 2 (tail).
    private static readonly (int, int)[] ThreeInARow = [(5, 5), (5, 4), (5, 3)];

    /// <summary>
    /// Only the two ends change: tail sprite 2 jumps from (5, 3) to (5, 6) and becomes the head,
    /// and old head 0 is recoloured as body. The order goes from [0, 1, 2] to [2, 0, 1].
    /// </summary>
    [Fact]
    public void A_step_moves_the_tail_sprite_in_front_of_the_head_and_rotates_the_body_order()
    {
        using var run = SnakeRun.Arranged(ThreeInARow, food: (10, 10));
        var middleBefore = (SnakeRun.CellOf(run.Segments()[1]), run.Segments()[1].Transform.AngleZ, run.Segments()[1].Color);

        Assert.True(run.RunToNextStep());

        // The event carries the indices from before the rotation; HeadIndex and TailIndex below
        // already give the new ones.
        Assert.Equal(new SnakeMoveEvent { headIndex = 0, lastIndex = 2, nextMove = Vector3.UnitX }, Assert.Single(run.Events<SnakeMoveEvent>()));
        // These vectors hold the column first, the reverse of the cell tuples: (6, 5) is the cell
        // (5, 6) the head enters, (3, 5) the cell (5, 3) the tail leaves.
        Assert.Equal(new SnakePosUpdateEvent { head = new Vector2(6, 5), last = new Vector2(3, 5) }, Assert.Single(run.Events<SnakePosUpdateEvent>()));
        Assert.Equal([2, 0, 1], SnakeRun.Snake.BodyOrder());
        Assert.Equal(2, SnakeRun.Snake.HeadIndex);
        Assert.Equal(1, SnakeRun.Snake.TailIndex);
        Assert.Contains("VernierArray`1:  Count = 3   capacity = 10 \n[2,0,1]", run.LogLines.Texts(LogLevel.Info));

        var segments = run.Segments();
        Assert.Equal((5, 6), SnakeRun.CellOf(segments[2]));
        Assert.Equal(SnakeColors.Head, segments[2].Color);
        SpriteAssert.Angle(-90f, segments[2]);
        Assert.Equal((5, 5), SnakeRun.CellOf(segments[0]));
        Assert.Equal(SnakeColors.Body, segments[0].Color);
        SpriteAssert.Angle(-90f, segments[0]);
        Assert.Equal(middleBefore, (SnakeRun.CellOf(segments[1]), segments[1].Transform.AngleZ, segments[1].Color));

        Assert.Equal(Node.E_Type.Snake, SnakeRun.Grid.GetNode(5, 6).type);
        Assert.Equal(Node.E_Type.Block, SnakeRun.Grid.GetNode(5, 3).type);
        Assert.Equal([(5, 4), (5, 5), (5, 6)], SnakeRun.CellsOf(Node.E_Type.Snake));
        Assert.Empty(run.Events<GameOverEvent>());
        Assert.Empty(run.Events<EatFoodEvent>());
    }

    /// <summary>
    /// The snake grows at the back: sprite 2 still moves to the front, onto the food, and new
    /// sprite 3 fills the cell (5, 3) it left.
    /// </summary>
    [Fact]
    public void A_meal_grows_the_snake_into_the_cell_the_tail_left_and_puts_new_food_on_a_free_cell()
    {
        using var run = SnakeRun.Arranged(ThreeInARow, food: (5, 6));
        var tailRotationBefore = run.Segments()[2].Transform.Rotation;
        // Taken before the step, so it holds neither the food cell (5, 6) nor any cell of the old
        // body. New food found in this list is therefore clear of the grown snake.
        var freeBefore = SnakeRun.CellsOf(Node.E_Type.Block);
        run.ClearEvents();

        Assert.True(run.RunToNextStep());

        Assert.Equal(new EatFoodEvent { x = 5, y = 3 }, Assert.Single(run.Events<EatFoodEvent>()));
        Assert.Equal([2, 0, 1, 3], SnakeRun.Snake.BodyOrder());
        Assert.Equal(4, SnakeRun.Snakes.BodyCount);
        Assert.Equal(new SnakeBiggerEvent { x = 5, y = 3, dir = Vector3.UnitX }, Assert.Single(run.Events<SnakeBiggerEvent>()));

        var segments = run.Segments();
        Assert.Equal(4, segments.Length);
        Assert.Equal((5, 3), SnakeRun.CellOf(segments[3]));
        Assert.Equal(SnakeColors.Body, segments[3].Color);
        Assert.Equal(tailRotationBefore, segments[3].Transform.Rotation);
        Assert.Equal((5, 6), SnakeRun.CellOf(segments[2]));
        Assert.Equal(SnakeColors.Head, segments[2].Color);

        var newFood = Assert.Single(run.Events<CreateFoodEvent>()).pos;
        Assert.Contains((newFood.x, newFood.y), freeBefore);
        Assert.Equal([(newFood.x, newFood.y)], SnakeRun.CellsOf(Node.E_Type.Food));
        Assert.Equal((newFood.x, newFood.y), SnakeRun.CellOf(run.Food()));
        Assert.Equal([(5, 3), (5, 4), (5, 5), (5, 6)], SnakeRun.CellsOf(Node.E_Type.Snake));
        Assert.Empty(run.Events<GameOverEvent>());
    }

    /// <summary>
    /// With food two cells ahead, the first step moves the body to columns 4 to 6, the second eats
    /// and keeps column 4 occupied, and the third brings four segments to columns 5 to 8.
    /// </summary>
    [Fact]
    public void The_snake_keeps_stepping_and_eating_while_the_number_of_snake_cells_follows_its_length()
    {
        using var run = SnakeRun.Arranged(ThreeInARow, food: (5, 7));

        Assert.True(run.RunToNextStep());
        Assert.Equal(3, SnakeRun.CellsOf(Node.E_Type.Snake).Count);
        Assert.True(run.RunToNextStep());
        Assert.Equal(4, SnakeRun.CellsOf(Node.E_Type.Snake).Count);
        Assert.True(run.RunToNextStep());

        Assert.Equal(4, SnakeRun.CellsOf(Node.E_Type.Snake).Count);
        Assert.Equal((5, 8), run.HeadCell());
        Assert.Equal([(5, 5), (5, 6), (5, 7), (5, 8)], SnakeRun.CellsOf(Node.E_Type.Snake));
        Assert.Equal(SnakeColors.Head, run.Segments()[SnakeRun.Snake.HeadIndex].Color);
        Assert.Single(run.Segments(), s => s.Color == SnakeColors.Head);
    }

    /// <summary>
    /// Bodies run from head to tail, and Key.None keeps the starting direction, right. In the last
    /// row the head turns up into (6, 5), which the tail holds: that cell counts as occupied for
    /// the whole step, so it is a hit.
    /// </summary>
    public static TheoryData<string, (int, int)[], Key, string> Collisions => new()
    {
        { "into the right wall", [(5, 18), (5, 17)], Key.None, "Wall" },
        { "into the top wall", [(18, 5), (18, 4)], Key.W, "Wall" },
        { "into its own body", [(5, 5), (5, 4), (6, 4), (6, 5), (6, 6)], Key.Up, "Snake" },
        { "onto the cell its tail is just leaving", [(5, 5), (5, 4), (6, 4), (6, 5)], Key.Up, "Snake" },
    };

    [Theory]
    [MemberData(nameof(Collisions))]
    public void A_step_into_a_wall_or_the_body_ends_the_game_without_changing_a_cell_and_no_step_follows(string what, (int, int)[] body, Key turn, string logged)
    {
        using var run = SnakeRun.Arranged(body, food: (10, 10));
        if (turn != Key.None)
        {
            run.Tap(turn);
        }

        var cellsBefore = SnakeRun.GridTypes();
        Assert.True(run.RunToNextStep(), what);

        Assert.Single(run.Events<GameOverEvent>());
        Assert.Equal(logged, run.LogLines.Texts(LogLevel.Info)[^1]);
        Assert.Equal(cellsBefore, SnakeRun.GridTypes());
        Assert.Empty(run.Events<EatFoodEvent>());

        // The keyboard is still read and still steers, but nothing moves any more.
        var framesOver = run.Host.World.Time.FrameCount;
        run.Tap(Key.Left);
        run.Tap(Key.Down);
        run.Host.RunFrames(30);
        Assert.Single(run.Events<SnakeMoveEvent>());
        Assert.Single(run.Events<GameOverEvent>());
        // The 30 frames run above plus two for each of the two taps.
        Assert.Equal(34, run.FramesOf<DirInputEvent>().Count(f => f > framesOver));
        Assert.Equal(cellsBefore, SnakeRun.GridTypes());
    }

    /// <summary>
    /// One segment has no neck to run into, so the reverse from right to left is taken at once.
    /// </summary>
    [Fact]
    public void A_single_segment_may_turn_back_on_itself()
    {
        using var run = SnakeRun.Arranged([(5, 5)], food: (10, 10));
        run.Tap(Key.Left);

        Assert.True(run.RunToNextStep());

        Assert.Equal((5, 4), run.HeadCell());
        SpriteAssert.Angle(90f, run.Segments()[0]);
        Assert.Empty(run.Events<GameOverEvent>());
    }

    /// <summary>
    /// The turns walk a square, (5, 4), (6, 4), (6, 5) and back to (5, 5), where the last check
    /// expects the head. The sprite points up at 0 degrees and positive angles turn it left.
    /// </summary>
    [Fact]
    public void The_head_is_drawn_turned_to_each_direction_it_moves_in()
    {
        using var run = SnakeRun.Arranged([(5, 5)], food: (10, 10));
        foreach (var (key, angle) in new[] { (Key.Left, 90f), (Key.Up, 0f), (Key.Right, -90f), (Key.Down, 180f) })
        {
            run.Tap(key);
            Assert.True(run.RunToNextStep());
            SpriteAssert.Angle(angle, run.Segments()[0]);
        }

        Assert.Equal((5, 5), run.HeadCell());
    }

    [Fact]
    public void A_key_pressed_in_the_frame_of_a_step_steers_the_step_after_it_because_the_tasks_run_first()
    {
        using var run = SnakeRun.Arranged([(5, 5)], food: (10, 10));
        // Two free frames put the press in frame 3, that of the first step. That step still goes
        // right to (5, 6); the key sets only the pending direction, which the next step follows to
        // (6, 6).
        run.Host.RunFrames(2);
        run.Host.Input.Press(Key.Up);
        run.Host.RunFrame();
        run.Host.Input.Release(Key.Up);

        Assert.Equal([3], run.FramesOf<SnakeMoveEvent>());
        Assert.Equal((5, 6), run.HeadCell());
        Assert.Equal(Vector3.UnitY, SnakeRun.Snake.NextMoveDir);
        Assert.True(run.RunToNextStep());
        Assert.Equal((6, 6), run.HeadCell());
    }
}
