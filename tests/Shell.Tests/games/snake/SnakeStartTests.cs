/*
 * Checks what the built-in snake scene sets up and when. Loading the scene does not build the
 * board: the game's own start does so in the first frame, so most tests run one frame before they
 * look. They then compare three views of the same state, namely the sprites, the node types in the
 * grid and the recorded events with their frame numbers. The layout depends on the seed, so checks
 * that run over several seeds use ranges and not fixed cells.
 */
using System.Numerics;
using Engine;
using SnakeGame;
using Xunit;

namespace Shell.Tests.Games.Snake;

public sealed class SnakeStartTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_start_draws_400_cells_under_the_map_and_puts_the_snake_and_the_food_on_two_interior_cells(int seed)
    {
        using var run = SnakeRun.WithScene(seed: seed);
        run.Host.RunFrame();

        var cells = run.GameMap().Transform.Children.Select(t => t.Owner).ToList();
        Assert.Equal(400, cells.Count);
        // A 20 by 20 board has 18 × 18 = 324 interior cells, which leaves 76 for the border.
        Assert.Equal(76, cells.Count(c => c.Name == "Wall"));
        Assert.Equal(324, cells.Count(c => c.Name == "Block"));
        foreach (var cell in cells)
        {
            var drawer = cell.GetComponent<SpriteDrawer>()!;
            var (row, column) = SnakeRun.CellOf(drawer);
            var border = row is 0 or 19 || column is 0 or 19;
            Assert.Equal(border ? "Wall" : "Block", cell.Name);
            Assert.Equal(border ? SnakeColors.Wall : SnakeColors.Block, drawer.Color);
            Assert.Equal("Sprites/Block", drawer.Sprite!.Name);
            Assert.Equal(0, drawer.SortingOrder);
        }

        // Every cell drawn once, row by row.
        Assert.Equal(400, cells.Select(c => SnakeRun.CellOf(c.GetComponent<SpriteDrawer>()!)).Distinct().Count());
        Assert.Equal((0, 0), SnakeRun.CellOf(cells[0].GetComponent<SpriteDrawer>()!));
        // Index 21 is 1 × 20 + 1, the second cell of the second row, which pins the order to rows
        // first.
        Assert.Equal((1, 1), SnakeRun.CellOf(cells[21].GetComponent<SpriteDrawer>()!));

        var segment = Assert.Single(run.Segments());
        Assert.Equal(SnakeColors.Head, segment.Color);
        Assert.Equal("Sprites/Triangle", segment.Sprite!.Name);
        // The cells have order 0, the food 1 and the snake 2, so each kind keeps its own layer.
        Assert.Equal(2, segment.SortingOrder);
        // Angles are compared modulo 360, so a sprite that reports 270 passes too.
        SpriteAssert.Angle(-90f, segment);
        var snakeCell = SnakeRun.CellOf(segment);

        var food = run.Food();
        Assert.Equal(SnakeColors.Food, food.Color);
        Assert.Equal("Sprites/Circle", food.Sprite!.Name);
        Assert.Equal(1, food.SortingOrder);
        var foodCell = SnakeRun.CellOf(food);

        Assert.InRange(snakeCell.Row, 1, 18);
        Assert.InRange(snakeCell.Column, 1, 18);
        Assert.InRange(foodCell.Row, 1, 18);
        Assert.InRange(foodCell.Column, 1, 18);
        Assert.NotEqual(snakeCell, foodCell);
        // The grid must agree with the sprites: exactly one node of each kind, on the cell where
        // its sprite is drawn.
        Assert.Equal([snakeCell], SnakeRun.CellsOf(Node.E_Type.Snake));
        Assert.Equal([foodCell], SnakeRun.CellsOf(Node.E_Type.Food));
        Assert.Equal(76, SnakeRun.CellsOf(Node.E_Type.Wall).Count);

        var camera = OrthographicCamera.Main!;
        // Cell positions run from 0 to 19, so their middle is 9.5; ten units to either side reach
        // from -0.5 to 19.5, the outer edges of the board.
        Assert.Equal(new Vector3(9.5f, 9.5f, -10f), camera.Transform.LocalPosition);
        Assert.Equal(10f, camera.OrthographicSize);
    }

    [Fact]
    public void The_start_sends_a_grid_event_per_cell_then_the_snake_the_food_and_the_end_of_the_set_up()
    {
        using var run = SnakeRun.WithScene();
        run.Host.RunFrame();

        var grid = run.Events<CreateGridEvent>();
        Assert.Equal(400, grid.Count);
        Assert.Equal(new CreateGridEvent { type = Node.E_Type.Wall, pos = new Vector2(0, 0) }, grid[0]);
        Assert.Equal(new CreateGridEvent { type = Node.E_Type.Block, pos = new Vector2(1, 1) }, grid[21]);
        // The event's position is (column, row): index 20 is row 1, column 0, and comes as (0, 1).
        // Cell [1, 1] alone would not show which axis comes first.
        Assert.Equal(new CreateGridEvent { type = Node.E_Type.Wall, pos = new Vector2(0, 1) }, grid[20]);
        var bigger = Assert.Single(run.Events<SnakeBiggerEvent>());
        Assert.Equal(Vector3.UnitX, bigger.dir);
        var food = Assert.Single(run.Events<CreateFoodEvent>());
        Assert.Single(run.Events<GameInitEndEvent>());
        Assert.NotEqual(new GridPos(bigger.x, bigger.y), food.pos);

        // A snake of one segment has its head and its tail at the same index.
        Assert.Equal(0, SnakeRun.Snake.HeadIndex);
        Assert.Equal(0, SnakeRun.Snake.TailIndex);
        Assert.Equal(Vector3.UnitX, SnakeRun.Snake.NextMoveDir);
        Assert.Equal(1, SnakeRun.Snakes.BodyCount);
    }

    [Fact]
    public void With_a_constant_quarter_second_frame_the_snake_steps_in_frames_3_6_and_9()
    {
        // Seed 1 starts the snake far enough from the right wall for three steps.
        using var run = SnakeRun.WithScene(delta: 0.25f, seed: 1);
        run.Host.RunFrame();
        // Three steps to the right from column 15 end on 18, the last interior column. If a change
        // in the random draws moves the start, this fails first and says why.
        Assert.True(run.HeadCell().Column <= 15, $"the snake starts on {run.HeadCell()}");

        run.Host.RunFrames(8);

        // The timer is ticked once a frame, so steps fall on whole frames, here three frames or
        // 0.75 s apart.
        Assert.Equal([3, 6, 9], run.FramesOf<SnakeMoveEvent>());
        Assert.Equal(9, run.FramesOf<DirInputEvent>().Count);
        // The first frame counts as well: 9 × 0.25 s.
        Assert.Equal(2.25f, SnakeRun.Timer.CurrentSeconds);
    }

    [Fact]
    public void The_scene_holds_one_game_start_one_per_frame_driver_and_an_orthographic_main_camera()
    {
        using var run = SnakeRun.WithScene();
        // Takes in the whole tree and not just the roots, so a second copy nested under another
        // object would also be found.
        var objects = run.Host.World.Scenes.ActiveScene.Roots.SelectMany(r => r.Transform.SelfAndDescendants()).Select(t => t.Owner).ToList();

        Assert.Single(objects, o => o.GetComponent<SnakeGame.GameStart>() is not null);
        Assert.Single(objects, o => o.GetComponent<CommonMono>() is not null);
        var camera = Assert.Single(objects.Select(o => o.GetComponent<OrthographicCamera>()).OfType<OrthographicCamera>());
        Assert.Same(camera, OrthographicCamera.Main);
    }

    [Fact]
    public void Nothing_happens_until_the_scene_starts_and_the_keyboard_is_read_every_frame_from_then_on()
    {
        using var run = SnakeRun.WithScene();

        Assert.Empty(run.Events<CreateGridEvent>());
        run.Host.RunFrames(4);

        Assert.Equal([1, 2, 3, 4], run.FramesOf<DirInputEvent>());
        // No key is pressed in this test, so each event must equal one with default values; it is
        // sent even when there is no input.
        Assert.All(run.Events<DirInputEvent>(), e => Assert.Equal(new DirInputEvent(), e));
    }
}
