/*
 * Checks the snake game's grid: building it a second time, its text form, and the search for a
 * free cell. Each test starts from a bare world in which no grid exists, so it calls CreateGrid
 * before it touches a node. Node types hold the state of the game and the sprites under the map
 * only show it, so the tests of a second grid look at both.
 */
using System.Numerics;
using Engine;
using SnakeGame;
using Xunit;

namespace Shell.Tests.Games.Snake;

public sealed class GridTests
{
    [Fact]
    public void A_second_grid_of_the_same_size_keeps_the_cells_and_their_sprites_and_resets_every_type()
    {
        using var run = SnakeRun.Bare();
        SnakeRun.Grid.CreateGrid(20, 20);
        var node = SnakeRun.Grid.GetNode(5, 5);
        node.type = Node.E_Type.Snake;
        SnakeRun.Grid.GetNode(6, 6).type = Node.E_Type.Food;
        // Cell [0, 3] lies on the border, so this breaks a wall and shows that the second grid
        // restores walls as well as free cells.
        SnakeRun.Grid.GetNode(0, 3).type = Node.E_Type.Block;
        var sprites = run.GameMap().Transform.Children.ToList();

        // The end of the set-up rewinds the cell sprites, so the next grid reuses them.
        SnakeRun.Game.SendEvent(new GameInitEndEvent());
        SnakeRun.Grid.CreateGrid(20, 20);

        Assert.Same(node, SnakeRun.Grid.GetNode(5, 5));
        Assert.Equal(Node.E_Type.Block, node.type);
        Assert.Equal(Node.E_Type.Block, SnakeRun.Grid.GetNode(6, 6).type);
        Assert.Equal(Node.E_Type.Wall, SnakeRun.Grid.GetNode(0, 3).type);
        Assert.Empty(SnakeRun.CellsOf(Node.E_Type.Snake));
        Assert.Equal(sprites, run.GameMap().Transform.Children);
        // Reused cells are announced again: 400 events for each of the two grids.
        Assert.Equal(800, run.Events<CreateGridEvent>().Count);
    }

    [Fact]
    public void A_grid_of_another_shape_with_as_many_cells_gets_room_for_every_row_and_column()
    {
        using var run = SnakeRun.Bare();
        SnakeRun.Grid.CreateGrid(20, 20);
        SnakeRun.Game.SendEvent(new GameInitEndEvent());

        // 10 by 40 is also 400 cells, so the cell count alone can't tell the shapes apart, yet
        // column 39 lies outside the first grid.
        SnakeRun.Grid.CreateGrid(10, 40);

        Assert.Equal(Node.E_Type.Wall, SnakeRun.Grid.GetNode(5, 39).type);
        Assert.Equal(Node.E_Type.Block, SnakeRun.Grid.GetNode(8, 38).type);
        Assert.Equal(Node.E_Type.Wall, SnakeRun.Grid.GetNode(9, 20).type);

        // The pooled sprites are reused, each keeping the name it was made with.
        var cells = run.GameMap().Transform.Children.Select(t => t.Owner).ToList();
        Assert.Equal(400, cells.Count);
        // The names still count the first grid's walls, 400 - 18 × 18 = 76; the new shape has 400
        // - 8 × 38 = 96.
        Assert.Equal(76, cells.Count(c => c.Name == "Wall"));
        var last = cells[^1].GetComponent<SpriteDrawer>()!;
        // A sprite's x is the column and its y the row, so this is the last cell, [9, 39].
        Assert.Equal(new Vector3(39, 9, 0), last.Transform.Position);
        Assert.Equal(SnakeColors.Wall, last.Color);
        Assert.Equal("Wall", cells[^1].Name);
        // The 22nd sprite was made for the free cell [1, 1] and now draws the wall cell [0, 21].
        var reused = cells[21].GetComponent<SpriteDrawer>()!;
        Assert.Equal(new Vector3(21, 0, 0), reused.Transform.Position);
        Assert.Equal(SnakeColors.Wall, reused.Color);
        Assert.Equal("Block", cells[21].Name);
    }

    [Fact]
    public void The_grid_and_its_cells_describe_themselves_row_by_row()
    {
        using var run = SnakeRun.Bare();
        // This size has only two interior cells, and both are set below, so the text shows three
        // kinds of cell.
        SnakeRun.Grid.CreateGrid(3, 4);
        SnakeRun.Grid.GetNode(1, 1).type = Node.E_Type.Snake;
        SnakeRun.Grid.GetNode(1, 2).type = Node.E_Type.Food;

        Assert.Equal("[Wall]", SnakeRun.Grid.GetNode(0, 0).ToString());
        Assert.Equal(
            "[Wall],[Wall],[Wall],[Wall]\n[Wall],[Snake],[Food],[Wall]\n[Wall],[Wall],[Wall],[Wall]\n",
            SnakeRun.Grid.ToString());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_search_never_gives_a_border_cell_nor_one_that_is_taken(int seed)
    {
        using var run = SnakeRun.Bare(seed: seed);
        SnakeRun.Grid.CreateGrid(20, 20);
        SnakeRun.Grid.GetNode(5, 5).type = Node.E_Type.Snake;
        SnakeRun.Grid.GetNode(5, 6).type = Node.E_Type.Food;

        var drawn = Enumerable.Range(0, 2000).Select(_ => SnakeRun.Grid.FindBlockPos(20, 20)!.Value).ToList();

        Assert.All(drawn, p =>
        {
            Assert.InRange(p.x, 1, 18);
            Assert.InRange(p.y, 1, 18);
            Assert.Equal(Node.E_Type.Block, SnakeRun.Grid.GetNode(p.x, p.y).type);
        });

        // Drawn evenly among the 322 free cells: most of them come up in 2,000 draws.
        Assert.InRange(drawn.Distinct().Count(), 300, 322);
    }
}
