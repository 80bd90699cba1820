/*
 * Loads scenes by name from JSON files in a temporary data folder and checks what the world then
 * holds. TempData writes the files before its host is used, and the scenes are reached through
 * World.Current.
 */
using Engine;
using Xunit;

namespace Engine.Tests.Resources;

public sealed class SceneSourceTests
{
    [Fact]
    public void Built_in_scenes_load_by_name_and_replace_the_loaded_ones()
    {
        using var data = new TempData();
        data.Write("Scenes/GameStart.json", """{ "objects": [ { "name": "Title" } ] }""");
        data.Write("Scenes/Game.json", """{ "objects": [ { "name": "Map" }, { "name": "Hud" } ] }""");
        using var host = data.Host();
        var kept = new SceneObject("kept");
        kept.KeepAcrossSceneLoads();

        World.Current.Scenes.Load("GameStart");
        var game = World.Current.Scenes.Load("Game");

        Assert.Equal("Game", game.Name);
        // Title is gone because the second load replaced the first, while the kept object survives
        // and is listed after the new scene's objects.
        Assert.Equal(["Map", "Hud", "kept"], World.Current.Scenes.AllObjects().Select(o => o.Name));
    }

    [Theory]
    [InlineData("Nope", false)]
    [InlineData("../Scenes/Game", false)]
    [InlineData("/Scenes/Game", false)]
    [InlineData("Game", true)]
    public void Only_scenes_in_the_scenes_folder_are_known(string name, bool known)
    {
        using var data = new TempData();
        data.Write("Scenes/Game.json", """{ "objects": [] }""");
        // A second Game.json lies outside the Scenes folder, so a lookup from the wrong root has
        // something to find.
        data.Write("Game.json", """{ "objects": [] }""");
        using var host = data.Host();

        Assert.Equal(known, World.Current.Scenes.Exists(name));
        if (!known)
        {
            // Exists and Load must agree: a name reported as unknown makes Load throw.
            Assert.Throws<InvalidOperationException>(() => World.Current.Scenes.Load(name));
        }
    }
}
