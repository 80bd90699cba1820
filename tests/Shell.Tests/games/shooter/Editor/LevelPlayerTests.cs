/*
 * Checks the scene that lists saved level files and builds the one that is clicked. Most tests
 * write files into the world's level folder, load the scene, read the recorded buttons, click one,
 * and then look at the children placed under the LevelPlayer object, its state and the log. A good
 * file moves the state from Selection to Playing and removes the list; a faulty one logs an error
 * and leaves the list up. Two tests start from the editor instead, to show that what it saves can
 * be played.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Engine;
using Xunit;
using Item = Vantorin.LevelEditor.LevelItemInfo;

namespace Vantorin.Tests;

public sealed class LevelPlayerTests
{
    /// <summary>
    /// Put in front of level text without a line break, since the reader does not need one.
    /// </summary>
    private const string Declaration = "<?xml version=\"1.0\" encoding=\"UTF-8\"?>";

    /// <summary>
    /// Fills the folder before the scene loads, so that the first list drawn already shows its
    /// files. Without a callback the folder is not created at all, which is a case of its own. The
    /// caller must dispose the returned world.
    /// </summary>
    private static ShooterWorld StartPlayer(Action<string>? prepareFolder = null)
    {
        var world = new ShooterWorld();
        world.UseBoxedSkin();
        if (prepareFolder is not null)
        {
            Directory.CreateDirectory(world.LevelFolder);
            prepareFolder(world.LevelFolder);
        }

        world.Load("LevelPlayer");
        return world;
    }

    /// <summary>
    /// Looked up anew at each use, so it is valid only while the LevelPlayer scene is loaded.
    /// </summary>
    private static LevelPlayer Player => SceneObject.Find("LevelPlayer")!.GetComponent<LevelPlayer>()!;

    private static List<(string Name, Vector3 Position)> Placed() =>
        [.. Player.Transform.Children.Select(c => (c.Owner.Name, c.Position))];

    /// <summary>
    /// The buttons are 40 high and 50 apart, starting at 10. The copy with the suffix -2 comes
    /// first because a hyphen sorts before a dot. Names that do not end in lower-case xml, such as
    /// Upper.XML and the .tmp file, get no button.
    /// </summary>
    [Fact]
    public void The_level_files_are_listed_as_buttons_one_under_another()
    {
        using var world = StartPlayer(folder =>
        {
            foreach (var name in (string[])["20260101120000.xml", "20260101120000-2.xml", "levelxml", "Upper.XML", "notes.txt", "x.xml.1f2e.tmp"])
            {
                File.WriteAllText(Path.Combine(folder, name), "<Level />");
            }
        });

        Assert.Equal(
            [
                (new RectF(10f, 10f, 100f, 40f), "20260101120000-2.xml", 20f),
                (new RectF(10f, 60f, 100f, 40f), "20260101120000.xml", 20f),
                (new RectF(10f, 110f, 100f, 40f), "levelxml", 20f),
            ],
            world.Recorder.Controls());
        Assert.Equal(Path.Combine(world.DataFolder, "LevelFiles"), Player.LevelFilesFolder);
    }

    [Fact]
    public void Without_a_level_folder_nothing_is_drawn_and_the_folder_is_not_made()
    {
        using var world = StartPlayer();

        Assert.Empty(world.Recorder.Texts);
        Assert.Empty(world.Recorder.Controls());
        Assert.False(Directory.Exists(world.LevelFolder));
    }

    /// <summary>
    /// The empty callback makes the folder but puts nothing in it. The new file shows after one
    /// frame without reloading the scene, so the folder is listed again while the selection is up.
    /// </summary>
    [Fact]
    public void A_file_saved_while_the_list_shows_appears_in_the_next_frame()
    {
        using var world = StartPlayer(_ => { });
        Assert.Empty(world.Recorder.Controls());

        LevelFile.SaveNew(world.LevelFolder, LevelFile.Build([]), new DateTime(2026, 5, 1, 23, 59, 59, DateTimeKind.Local));
        world.Host.RunFrame();

        Assert.Equal("20260501235959.xml", Assert.Single(world.Recorder.Controls()).Text);
    }

    [Fact]
    public void Clicking_a_level_builds_it_at_its_cells_and_ends_the_selection()
    {
        using var world = StartPlayer(folder =>
            LevelFile.SaveNew(folder, LevelFile.Build([new Item("Ground", 3f, -2f), new Item("Ground", 0f, 0f), new Item("Ground", -4f, 1f)]), DateTime.Now));
        // Attached after loading, so the two empty-log checks below cover only the click and the
        // building of the level.
        using var log = CaptureLogSink.Attach();

        world.Click(world.Recorder.Controls()[0].Rect);

        Assert.Equal(LevelPlayer.State.Playing, Player.CurrentState);
        Assert.Equal([("Ground", new Vector3(3f, -2f, 0f)), ("Ground", Vector3.Zero), ("Ground", new Vector3(-4f, 1f, 0f))], Placed());
        Assert.Empty(world.Recorder.Controls());
        Assert.Empty(log.Texts(LogLevel.Error));
        Assert.Empty(log.Texts(LogLevel.Warning));
    }

    /// <summary>
    /// The tiles are put under the editor object directly, because saving writes its direct
    /// children. Child order survives the trip through the file, so the lists can be compared in
    /// order.
    /// </summary>
    [Fact]
    public void A_level_saved_by_the_editor_plays_back_as_the_same_tiles()
    {
        using var world = new ShooterWorld();
        world.UseBoxedSkin();
        world.Load("LevelEditor");
        var editor = SceneObject.Find("LevelEditor")!.GetComponent<LevelEditor>()!;
        foreach (var (x, y) in ((float, float)[])[(0f, -3f), (1f, -3f), (2f, -3f), (-6f, 4f)])
        {
            var tile = BuiltInGround().Instantiate(editor.Transform);
            tile.Transform.Position = new Vector3(x, y, 0f);
        }

        editor.Save();
        world.Load("LevelPlayer");
        world.Click(world.Recorder.Controls()[0].Rect);

        Assert.Equal(
            [("Ground", new Vector3(0f, -3f, 0f)), ("Ground", new Vector3(1f, -3f, 0f)), ("Ground", new Vector3(2f, -3f, 0f)), ("Ground", new Vector3(-6f, 4f, 0f))],
            Placed());
    }

    /// <summary>
    /// The seven tiles at y = -2 form the floor, and the two marks stand two cells above it at x =
    /// -2 and x = 2. The world belongs to the EditorWorld, so it is not disposed separately here.
    /// </summary>
    [Fact]
    public void Every_player_start_mark_drawn_in_the_editor_becomes_a_player_standing_on_the_saved_ground()
    {
        using var editor = new EditorWorld();
        editor.Drag((-3f, -2f), (-2f, -2f), (-1f, -2f), (0f, -2f), (1f, -2f), (2f, -2f), (3f, -2f));
        editor.ClickButton("主角");
        editor.Drag((-2f, 0f));
        editor.Drag((2f, 0f));
        var path = editor.Editor.Save();
        Assert.Equal(2, Regex.Count(File.ReadAllText(path!), "name=\"Player\""));
        var world = editor.World;

        world.Load("LevelPlayer");
        world.Click(world.Recorder.Controls()[0].Rect);
        // Gives the players time to fall and settle before their positions are read.
        world.Host.RunFrames(120);

        var players = Player.Transform.Children.Select(c => c.Owner).Where(o => o.Name == "Player").ToList();
        Assert.Equal(2, players.Count);
        Assert.All(players, p => Assert.Equal("Player", p.Tag));
        // The full name is needed because Player alone means this class's property, not the
        // component type.
        Assert.All(players, p => Assert.NotNull(p.GetComponent<global::Vantorin.Player>()));
        // Rounded to three decimals so that tiny physics drift sideways does not matter.
        Assert.Equal([-2f, 2f], players.Select(p => MathF.Round(p.Transform.Position.X, 3)));

        // They fell from their marks onto the row of tiles and stay above it.
        Assert.All(players, p => Assert.InRange(p.Transform.Position.Y, -1.6f, -0.4f));
        Assert.Equal(7, Player.Transform.Children.Count(c => c.Owner.Name == "Ground"));
    }

    /// <summary>
    /// The second element is called Tile and has its attributes in another order; it is still
    /// built, so the element name is not checked. The x of the first is written with spaces and a
    /// plus sign and must read as 2.
    /// </summary>
    [Fact]
    public void The_reader_needs_no_whitespace_and_takes_every_child_element_as_an_item_and_a_byte_order_mark_is_ignored()
    {
        using var world = StartPlayer(folder => File.WriteAllBytes(
            Path.Combine(folder, "packed.xml"),
            [0xEF, 0xBB, 0xBF, .. "<Level><LevelItem name=\"Ground\" x=\" +2 \" y=\"-1\"/><Tile y=\"5\" x=\"1\" name=\"Ground\"/></Level>"u8]));

        world.Click(world.Recorder.Controls()[0].Rect);

        Assert.Equal([("Ground", new Vector3(2f, -1f, 0f)), ("Ground", new Vector3(1f, 5f, 0f))], Placed());
        Assert.Equal(LevelPlayer.State.Playing, Player.CurrentState);
    }

    /// <summary>
    /// A row holds a title, the level text, the number of items placed before the fault, and a
    /// piece of the expected error. Items are counted from 1, and a comment or loose text takes a
    /// place in the count, so either one after the first tile is item 2. Broken XML places nothing,
    /// even with a good first item, because the whole text is parsed before anything is built. In
    /// the half x row two tiles stay, the third stops the run and the fourth is not reached.
    /// </summary>
    public static TheoryData<string, string, int, string> BrokenLevels => new()
    {
        { "malformed", "<Level><LevelItem name=\"Ground\" x=\"1\" y=\"0\" /><LevelItem name=\"Ground\"", 0, "not a readable level file" },
        { "half x", "<Level><LevelItem name=\"Ground\" x=\"1\" y=\"0\" /><LevelItem name=\"Ground\" x=\"2\" y=\"0\" /><LevelItem name=\"Ground\" x=\"2.5\" y=\"0\" /><LevelItem name=\"Ground\" x=\"4\" y=\"0\" /></Level>", 2, "item 3" },
        { "type definition", "<!DOCTYPE Level [<!ENTITY tile \"Ground\">]><Level><LevelItem name=\"&tile;\" x=\"1\" y=\"0\" /></Level>", 0, "DTD" },
        { "outside the folder", "<Level><LevelItem name=\"Ground\" x=\"1\" y=\"0\" /><LevelItem name=\"../Scenes/Secret\" x=\"2\" y=\"0\" /></Level>", 1, "item 2" },
        { "absolute path", "<Level><LevelItem name=\"/etc/passwd\" x=\"2\" y=\"0\" /></Level>", 0, "item 1" },
        { "backslash path", "<Level><LevelItem name=\"Ground\" x=\"1\" y=\"0\" /><LevelItem name=\"..\\Ground\" x=\"2\" y=\"0\" /></Level>", 1, "item 2" },
        { "device name", "<Level><LevelItem name=\"Ground\" x=\"1\" y=\"0\" /><LevelItem name=\"NUL\" x=\"2\" y=\"0\" /></Level>", 1, "item 2" },
        { "unknown name", "<Level><LevelItem name=\"Ground\" x=\"1\" y=\"0\" /><LevelItem name=\"Nothing\" x=\"2\" y=\"0\" /></Level>", 1, "item 2" },
        { "not a template", "<Level><LevelItem name=\"Scenes/LevelPlayer\" x=\"2\" y=\"0\" /></Level>", 0, "item 1" },
        { "comment", "<Level><LevelItem name=\"Ground\" x=\"1\" y=\"0\" /><!-- note --><LevelItem name=\"Ground\" x=\"2\" y=\"0\" /></Level>", 1, "item 2" },
        { "text", "<Level><LevelItem name=\"Ground\" x=\"1\" y=\"0\" />words</Level>", 1, "item 2" },
        { "no name", "<Level><LevelItem x=\"1\" y=\"0\" /></Level>", 0, "item 1" },
        { "no y", "<Level><LevelItem name=\"Ground\" x=\"1\" y=\"0\" /><LevelItem name=\"Ground\" x=\"1\" /></Level>", 1, "item 2" },
        { "too large", "<Level><LevelItem name=\"Ground\" x=\"1\" y=\"2147483648\" /></Level>", 0, "item 1" },
        { "wrong root", "<Levels><LevelItem name=\"Ground\" x=\"1\" y=\"0\" /></Levels>", 0, "root" },
        { "empty", "", 0, "not a readable level file" },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_faulty_file_stops_at_its_faulty_item_with_an_error_and_keeps_the_list(string title, string xml, int placedBefore, string error)
    {
        // The title only labels the case in the test results; the discard marks it as deliberately
        // unused.
        _ = title;
        // The empty case gets no declaration, so that its file is really empty.
        using var world = StartPlayer(folder => File.WriteAllText(Path.Combine(folder, "level.xml"), xml.Length == 0 ? xml : Declaration + xml));
        using var log = CaptureLogSink.Attach();

        world.Click(world.Recorder.Controls()[0].Rect);

        Assert.Equal(placedBefore, Placed().Count);
        Assert.Contains(log.Texts(LogLevel.Error), t => t.Contains(error, StringComparison.Ordinal));
        // Staying in Selection keeps the file's button on screen, although the items placed before
        // the fault remain.
        Assert.Equal(LevelPlayer.State.Selection, Player.CurrentState);
        Assert.Equal("level.xml", Assert.Single(world.Recorder.Controls()).Text);
    }

    [Fact]
    public void A_file_over_the_size_cap_is_not_read()
    {
        // One item is 39 characters long, so MaxSize / 39 + 1 copies must exceed the cap. The text
        // is otherwise a good level, which leaves its size as the only reason to refuse it.
        using var world = StartPlayer(folder => File.WriteAllText(
            Path.Combine(folder, "huge.xml"),
            "<Level>" + string.Concat(Enumerable.Repeat("<LevelItem name=\"Ground\" x=\"1\" y=\"0\" />", (LevelFile.MaxSize / 39) + 1)) + "</Level>"));
        using var log = CaptureLogSink.Attach();

        world.Click(world.Recorder.Controls()[0].Rect);

        Assert.Empty(Placed());
        Assert.Contains(log.Texts(LogLevel.Error), t => t.Contains("larger than", StringComparison.Ordinal));
        Assert.Equal(LevelPlayer.State.Selection, Player.CurrentState);
    }

    /// <summary>
    /// Needs neither a level folder nor a click, since the text is handed over directly.
    /// </summary>
    [Fact]
    public void Parse_and_run_builds_a_level_from_text_directly()
    {
        using var world = StartPlayer();

        Player.ParseAndRun(Declaration + "<Level><LevelItem name=\"Ground\" x=\"-3\" y=\"7\" /></Level>");

        Assert.Equal([("Ground", new Vector3(-3f, 7f, 0f))], Placed());
    }

    /// <summary>
    /// The template is built in, so a null here would mean a broken set-up, not a case to test.
    /// </summary>
    private static Engine.Documents.ObjectTemplate BuiltInGround() =>
        Engine.Resources.BuiltInResources.Load<Engine.Documents.ObjectTemplate>("Ground")!;
}
