/*
 * Checks that scenes declared by a game through IGameScenes become known to a world's scene
 * manager and load by name, and that bad paths and repeated names are refused. Each test makes a
 * headless world over a temporary folder, registers scenes, then queries or loads them. BoardGame
 * is reached through the test assembly rather than called by a test, and supplies one document
 * scene and one built by code. xUnit creates a new instance for each case, so the folder is not
 * shared between them.
 */
using Engine;
using Xunit;

namespace Shell.Tests.Games;

public sealed class GameScenesTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("game-scenes-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Every_game_of_an_assembly_registers_its_scenes_and_they_load_by_name()
    {
        // BoardGame registers this path without the Resources folder and the .json ending; if the
        // two stop matching, Board is not known.
        Write("Boards/Tiles/Board.json", """{ "objects": [ { "name": "Tile" } ] }""");
        using var host = Host();

        GameScenes.Register(host.World.Scenes, typeof(GameScenesTests).Assembly);

        Assert.True(host.World.Scenes.Exists("Board"));
        Assert.True(host.World.Scenes.Exists("Menu"));
        host.World.Scenes.Load("Board");
        Assert.NotNull(SceneObject.Find("Tile"));
        host.World.Scenes.Load("Menu");
        Assert.NotNull(SceneObject.Find("Title"));
        // Loading Menu replaces Board, so the tile has to be gone with its scene.
        Assert.Null(SceneObject.Find("Tile"));
    }

    [Fact]
    public void A_registered_scene_whose_document_is_missing_is_not_known()
    {
        // Nothing is written to the folder here, so BoardGame's registration runs but points at no
        // file.
        using var host = Host();

        GameScenes.Register(host.World.Scenes, typeof(GameScenesTests).Assembly);

        Assert.False(host.World.Scenes.Exists("Board"));
        Assert.Throws<InvalidOperationException>(() => host.World.Scenes.Load("Board"));
    }

    [Fact]
    public void The_shells_games_register_without_an_error()
    {
        using var host = Host();

        GameScenes.RegisterAll(host.World.Scenes);
    }

    [Theory]
    [InlineData("../Scenes/Board")]
    [InlineData("/Boards/Board")]
    [InlineData("Boards\\Board")]
    [InlineData("Boards//Board")]
    public void A_document_path_that_could_leave_the_built_in_data_is_refused(string path)
    {
        using var host = Host();

        Assert.Throws<ArgumentException>(() => host.World.Scenes.RegisterDocument("Board", path));
        Assert.False(host.World.Scenes.Exists("Board"));
    }

    [Fact]
    public void A_scene_name_registered_twice_as_a_document_is_an_error()
    {
        using var host = Host();
        // No document exists in this test and the two paths differ, so the repeated name alone
        // causes the exception.
        host.World.Scenes.RegisterDocument("Board", "Boards/Board");

        Assert.Throws<InvalidOperationException>(() => host.World.Scenes.RegisterDocument("Board", "Other/Board"));
    }

    /// <summary>
    /// Callers hold the host in a using declaration, so it is disposed before Dispose deletes the
    /// folder beneath it.
    /// </summary>
    private HeadlessHost Host() =>
        new(new EngineSettings { BuiltInDataFolder = Path.Combine(_folder, "Resources"), PersistentDataFolder = Path.Combine(_folder, "data") });

    private void Write(string relative, string text)
    {
        var file = Path.Combine(_folder, "Resources", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>A game of this assembly: one scene document in its own folder, one scene built by code.</summary>
    private sealed class BoardGame : IGameScenes
    {
        public void Register(SceneManager scenes)
        {
            scenes.RegisterDocument("Board", "Boards/Tiles/Board");
            scenes.Register("Menu", static _ => new SceneObject("Title").SetActive(true));
        }
    }
}
