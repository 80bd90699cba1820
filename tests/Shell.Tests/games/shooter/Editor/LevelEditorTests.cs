/*
 * Checks the level editor through its own input and output: the mouse is moved in world cells,
 * buttons are clicked by their text, and the placed items, highlight colour, recorded controls and
 * saved files are read back. A test owns an EditorWorld, which loads the editor scene and is
 * disposed with its world at the end. A drag presses at its first point and runs a frame per
 * point, so the editor sees the cells one at a time. The save tests look in the world's own level
 * folder and at the captured log.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Vantorin.Tests;

public sealed class LevelEditorTests
{
    /// <summary>
    /// Highlight tints for the four pairs of mode and cell content. They are half transparent,
    /// unlike the opaque tint of a placed player mark.
    /// </summary>
    private static readonly ColorRgba DrawEmpty = new(1f, 1f, 1f, 0.5f);
    private static readonly ColorRgba DrawOccupied = new(1f, 0f, 0f, 0.5f);
    private static readonly ColorRgba EraseEmpty = new(0f, 0f, 1f, 0.5f);
    private static readonly ColorRgba EraseOccupied = new(1f, 0.5f, 0f, 0.5f);

    /// <summary>
    /// Halves go up, not away from zero or to even: 2.5 gives 3, yet -0.5 gives 0 and -3.5 gives
    /// -3. The value 0.49999997 is the largest float below one half; adding 0.5 to it in single
    /// precision rounds to 1, so a plain floor of that sum would put it in the wrong cell.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 3f)]
    [InlineData(2.49f, 2f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(-0.51f, -1f)]
    [InlineData(0f, 0f)]
    [InlineData(0.49999997f, 0f)]
    [InlineData(-3.5f, -3f)]
    [InlineData(-3.51f, -4f)]
    public void A_world_point_lies_in_the_cell_of_the_nearest_whole_number_with_halves_rounding_up(float coordinate, float cell)
    {
        Assert.Equal(new Vector2(cell, cell), LevelEditor.CellOf(new Vector2(coordinate, coordinate)));
    }

    /// <summary>
    /// The points go to screen coordinates and back through the camera, so an error in either
    /// conversion would shift these borderline values into a neighbouring cell: (2.5, -0.5) must
    /// land in (3, 0).
    /// </summary>
    [Fact]
    public void The_mouse_cell_follows_the_rounding_through_the_camera()
    {
        using var editor = new EditorWorld();

        editor.Drag((2.5f, -0.5f));
        editor.Drag((-0.51f, 2.49f));

        Assert.Equal([("Ground", 3f, 0f), ("Ground", -1f, 2f)], editor.Items());
    }

    /// <summary>
    /// The path has seven points but only four different cells: (0.3, 0.2) is still cell (0, 0),
    /// and the last two points return to painted cells. The items come in the order in which the
    /// cells were first entered.
    /// </summary>
    [Fact]
    public void Dragging_in_draw_mode_paints_every_empty_cell_the_mouse_enters_once()
    {
        using var editor = new EditorWorld();

        editor.Drag((0f, 0f), (0.3f, 0.2f), (1f, 0f), (2f, 0f), (2f, 1f), (1f, 0f), (0f, 0f));

        // Staying in a cell, and coming back over painted cells, adds nothing.
        Assert.Equal([("Ground", 0f, 0f), ("Ground", 1f, 0f), ("Ground", 2f, 0f), ("Ground", 2f, 1f)], editor.Items());
        Assert.All(editor.Editor.Transform.Children, c => Assert.Equal(0f, c.Position.Z));
    }

    /// <summary>
    /// Five tiles are laid from -2 to 2. The erasing path enters -1, 0 and 1 and also the empty
    /// cell (0, 3), which does no harm, so the two ends remain. The mode label shows no brush name
    /// in erase mode.
    /// </summary>
    [Fact]
    public void Dragging_in_erase_mode_removes_every_occupied_cell_the_mouse_enters()
    {
        using var editor = new EditorWorld();
        editor.Drag((-2f, 0f), (-1f, 0f), (0f, 0f), (1f, 0f), (2f, 0f));
        editor.ClickButton("橡皮");

        editor.Drag((-1f, 0f), (0f, 0f), (0f, 3f), (1f, 0f));

        Assert.Equal([("Ground", -2f, 0f), ("Ground", 2f, 0f)], editor.Items());
        Assert.Equal("Erase", editor.ModeLabel);
    }

    /// <summary>
    /// The second drags start at other points that round to the same cell, so a new press alone
    /// does not release it. Clicking a mode button takes the mouse off the cell, which is what lets
    /// the next drag act there again.
    /// </summary>
    [Fact]
    public void After_a_place_or_an_erase_the_cell_takes_nothing_more_until_the_mouse_leaves_it()
    {
        using var editor = new EditorWorld();
        editor.Drag((0f, 0f));
        editor.Drag((0.2f, 0.2f));
        Assert.Single(editor.Items());

        editor.ClickButton("橡皮");
        editor.MoveTo(0f, 0f);
        editor.Drag((0f, 0f));
        editor.Drag((-0.2f, 0.1f));
        Assert.Empty(editor.Items());

        editor.ClickButton("绘制");
        editor.Drag((0f, 0f));
        Assert.Equal([("Ground", 0f, 0f)], editor.Items());
    }

    [Fact]
    public void The_highlight_colour_tells_the_mode_and_whether_the_cell_holds_a_collider()
    {
        using var editor = new EditorWorld();
        editor.Drag((0f, 0f));

        editor.MoveTo(1f, 0f);
        Assert.Equal(DrawEmpty, editor.Highlight.Color);
        // The highlight snaps to the cell like an item but keeps its own depth of -9, whereas
        // items lie at 0.
        Assert.Equal(new Vector3(1f, 0f, -9f), editor.Highlight.Transform.Position);
        editor.MoveTo(0f, 0f);
        Assert.Equal(DrawOccupied, editor.Highlight.Color);

        // A change of mode recolours only at the next change of cell: the cell under the button was
        // coloured when the mouse reached it, still in draw mode.
        editor.ClickButton("橡皮");
        Assert.Equal(DrawEmpty, editor.Highlight.Color);
        editor.MoveTo(1f, 0f);
        Assert.Equal(EraseEmpty, editor.Highlight.Color);
        editor.MoveTo(0f, 0f);
        Assert.Equal(EraseOccupied, editor.Highlight.Color);
    }

    /// <summary>
    /// The brush buttons are drawn only in draw mode, yet the chosen brush is remembered: after the
    /// stay in erase mode the label reads Draw:Player again without another click.
    /// </summary>
    [Fact]
    public void The_player_brush_places_tinted_player_marks_and_survives_a_stay_in_erase_mode()
    {
        using var editor = new EditorWorld();
        Assert.Equal("Draw:Ground", editor.ModeLabel);

        editor.ClickButton("主角");
        Assert.Equal("Draw:Player", editor.ModeLabel);
        editor.Drag((0f, 0f), (1f, 0f));
        editor.ClickButton("橡皮");
        Assert.DoesNotContain(editor.World.Recorder.Controls(), c => c.Text is "地块" or "主角");
        editor.ClickButton("绘制");
        Assert.Equal("Draw:Player", editor.ModeLabel);
        editor.ClickButton("地块");
        editor.Drag((3f, 0f));

        Assert.Equal([("Player", 0f, 0f), ("Player", 1f, 0f), ("Ground", 3f, 0f)], editor.Items());
        var tints = editor.Editor.Transform.Children.Select(c => c.Owner.GetComponent<SpriteDrawer>()!.Color).ToList();
        // The expected ground colour is read from a fresh instance of the template, so the test
        // holds whatever colour the template has; only the player marks are tinted cyan.
        var ownColour = Engine.Resources.BuiltInResources.Load<Engine.Documents.ObjectTemplate>("Ground")!.Instantiate().GetComponent<SpriteDrawer>()!.Color;
        Assert.Equal([new ColorRgba(0f, 1f, 1f, 1f), new ColorRgba(0f, 1f, 1f, 1f), ownColour], tints);
    }

    /// <summary>
    /// The numbers fit a screen of 1280 by 720: the label is centred, as 490 + 300 + 490 = 1280,
    /// and the right column and the save button keep a margin of 10. Order matters too, since
    /// ModeLabel reads the first control.
    /// </summary>
    [Fact]
    public void The_buttons_stand_where_the_layout_puts_them()
    {
        using var editor = new EditorWorld();

        Assert.Equal(
            [
                (new RectF(490f, 10f, 300f, 50f), "Draw:Ground", 30f),
                (new RectF(10f, 10f, 150f, 50f), "绘制", 30f),
                (new RectF(10f, 60f, 150f, 50f), "橡皮", 30f),
                (new RectF(1170f, 10f, 100f, 50f), "地块", 25f),
                (new RectF(1170f, 70f, 100f, 50f), "主角", 25f),
                (new RectF(1170f, 660f, 100f, 50f), "保存", 25f),
            ],
            editor.World.Recorder.Controls());
    }

    /// <summary>
    /// The press begins on the eraser button and is released over the level. A held button control
    /// keeps the mouse from the level even after the mouse has left it, and letting go elsewhere is
    /// not a click, so the mode stays Draw.
    /// </summary>
    [Fact]
    public void A_press_on_a_button_neither_paints_under_it_nor_shows_the_highlight_while_held()
    {
        using var editor = new EditorWorld();
        var button = editor.World.Recorder.Controls().Single(c => c.Text == "橡皮").Rect;
        editor.Host.RunFrame();
        Assert.True(editor.Highlight.SceneObject.IsActive);

        editor.World.MoveMouse(button.Center);
        editor.Host.Input.Press(MouseButton.Left);
        editor.Host.RunFrame();
        Assert.False(editor.Highlight.SceneObject.IsActive);
        editor.World.MoveMouse(EditorWorld.ScreenOf(0f, 0f));
        editor.Host.RunFrames(2);
        Assert.False(editor.Highlight.SceneObject.IsActive);
        editor.Host.Input.Release(MouseButton.Left);
        editor.Host.RunFrames(2);

        Assert.Empty(editor.Items());
        Assert.True(editor.Highlight.SceneObject.IsActive);
        Assert.Equal("Draw:Ground", editor.ModeLabel);
    }

    [Fact]
    public void Saving_writes_the_items_in_child_order_to_a_new_file_named_by_the_time_and_logs_the_folder()
    {
        using var editor = new EditorWorld();
        editor.Drag((3f, -2f));
        editor.ClickButton("主角");
        editor.Drag((0f, 0f));
        // Attached after the drawing, so that the log holds what the save writes and not what came
        // before it.
        using var log = CaptureLogSink.Attach();
        var before = DateTime.Now;

        editor.ClickButton("保存");

        var after = DateTime.Now;
        Assert.Equal(["保存", editor.World.LevelFolder], log.Texts(LogLevel.Info).Where(t => !t.StartsWith("Scene", StringComparison.Ordinal)));
        var file = Assert.Single(Directory.GetFiles(editor.World.LevelFolder));
        var stem = Path.GetFileNameWithoutExtension(file);
        Assert.Matches("^[0-9]{14}$", stem);
        // The name has no fractions of a second, so a save at 12:00:00.7 is called 120000 and
        // seems earlier than the time noted before it. The one second of slack covers that.
        Assert.InRange(DateTime.ParseExact(stem, "yyyyMMddHHmmss", null), before.AddSeconds(-1), after);
        Assert.Equal(
            "<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<Level>\n" +
            "  <LevelItem name=\"Ground\" x=\"3\" y=\"-2\" />\n" +
            "  <LevelItem name=\"Player\" x=\"0\" y=\"0\" />\n" +
            "</Level>",
            File.ReadAllText(file));
    }

    /// <summary>
    /// The two saves may or may not fall in the same second, so the pattern allows a numeric suffix
    /// without requiring one.
    /// </summary>
    [Fact]
    public void Two_saves_in_a_row_give_two_files_and_an_empty_level_saves_an_empty_root()
    {
        using var editor = new EditorWorld();

        editor.ClickButton("保存");
        editor.ClickButton("保存");

        var files = Directory.GetFiles(editor.World.LevelFolder);
        Assert.Equal(2, files.Length);
        Assert.All(files, f => Assert.Equal("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<Level />", File.ReadAllText(f)));
        Assert.All(files, f => Assert.Matches("^[0-9]{14}(-[0-9]+)?\\.xml$", Path.GetFileName(f)));
    }

    /// <summary>
    /// Saving does not filter by name or round to cells: the foreign object keeps its x of 2.5. Its
    /// depth of 4 is not written.
    /// </summary>
    [Fact]
    public void Every_direct_child_of_the_editor_is_saved_whatever_it_is()
    {
        using var editor = new EditorWorld();
        var other = new SceneObject("Marker");
        other.Transform.SetParent(editor.Editor.Transform);
        other.Transform.Position = new Vector3(2.5f, -7f, 4f);

        var path = editor.Editor.Save();

        Assert.Contains("<LevelItem name=\"Marker\" x=\"2.5\" y=\"-7\" />", File.ReadAllText(path!), StringComparison.Ordinal);
    }

    [Fact]
    public void A_folder_that_cannot_be_made_ends_the_save_with_an_error_and_keeps_the_items()
    {
        using var editor = new EditorWorld();
        editor.Drag((0f, 0f));
        // A plain file under the folder's name makes creating the folder fail. This relies on the
        // editor not having made the folder when its scene loaded.
        File.WriteAllText(editor.World.LevelFolder, "a file where the folder should be");
        using var log = CaptureLogSink.Attach();

        editor.ClickButton("保存");

        Assert.Contains(log.Texts(LogLevel.Error), t => t.Contains(editor.World.LevelFolder, StringComparison.Ordinal));
        Assert.Single(editor.Items());
    }
}
