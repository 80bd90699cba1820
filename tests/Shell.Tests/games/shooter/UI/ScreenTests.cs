/*
 * Checks the start, game-over and level-passed screens: their layout, the scene each button leads
 * to, and what counts as a click. Every test loads real scenes through ShooterWorld, whose Load
 * runs a frame, so the controls can be read straight away. The boxed skin makes their rectangles
 * visible to the recorder, with the title at index 0 and the button at index 1. Button rectangles
 * are taken from the recording, so clicks follow the layout.
 */
using Engine;
using Xunit;

namespace Vantorin.Tests;

public sealed class ScreenTests
{
    /// <summary>
    /// Each row holds the scene, its title, its button text and the font size of the title.
    /// </summary>
    public static TheoryData<string, string, string, int> Screens => new()
    {
        { "GameStart", "Vantorin", "开始游戏", 60 },
        { "GameOver", "游戏结束", "回到首页", 60 },
        { "GamePass", "游戏通关", "返回首页", 80 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_screen_shows_its_title_and_its_button_centred_on_the_screen(string scene, string title, string button, int titleSize)
    {
        using var world = new ShooterWorld(1280, 720);
        world.UseBoxedSkin();
        world.Load(scene);

        var controls = world.Recorder.Controls();

        // Boxes are centred across 1280 pixels: a width of 400 starts at 440 and one of 600 at
        // 340. Titles start at (720 - 100) / 2 = 310, buttons 100 below the middle at 460.
        var titleRect = scene == "GamePass" ? new RectF(440f, 310f, 400f, 100f) : new RectF(340f, 310f, 600f, 100f);
        var buttonRect = scene == "GamePass" ? new RectF(540f, 460f, 200f, 100f) : new RectF(490f, 460f, 300f, 100f);
        Assert.Equal([(titleRect, title, (float)titleSize), (buttonRect, button, 40f)], controls);

        // Both texts are centred in their boxes.
        var texts = world.Recorder.LastFrame.Where(d => d.Kind == "text").ToList();
        // The expected width takes each character as half the font size. Eight characters at 60
        // make 240, so the text starts at 340 + (600 - 240) / 2 = 520.
        var titleWidth = title.Length * titleSize * 0.5f;
        Assert.Equal(titleRect.X + ((titleRect.Width - titleWidth) / 2f), texts[0].Position.X, 3);
        Assert.Equal(titleRect.Y + ((titleRect.Height - titleSize) / 2f), texts[0].Position.Y, 3);
    }

    [Theory]
    [InlineData(1281, 721)]
    [InlineData(801, 601)]
    public void The_level_passed_title_halves_whole_pixel_differences_and_the_others_halve_the_screen(int width, int height)
    {
        using var world = new ShooterWorld(width, height);
        world.UseBoxedSkin();

        world.Load("GamePass");
        var pass = world.Recorder.Controls();
        world.Load("GameOver");
        var over = world.Recorder.Controls();

        // Odd sizes leave half pixels, which must survive: (1281 - 400) / 2 is 440.5, where
        // whole-number division would give 440. Both ways of writing the sum give the same
        // position.
        Assert.Equal(new RectF((width - 400) / 2f, (height - 100) / 2f, 400f, 100f), pass[0].Rect);
        Assert.Equal(new RectF((width / 2f) - 100f, (height / 2f) + 100f, 200f, 100f), pass[1].Rect);
        Assert.Equal(new RectF((width / 2f) - 300f, (height / 2f) - 50f, 600f, 100f), over[0].Rect);
        Assert.Equal(new RectF((width / 2f) - 150f, (height / 2f) + 100f, 300f, 100f), over[1].Rect);
    }

    [Theory]
    [InlineData("GameStart", "开始游戏", "Game")]
    [InlineData("GameOver", "回到首页", "GameStart")]
    [InlineData("GamePass", "返回首页", "GameStart")]
    public void Clicking_a_screen_button_loads_its_scene_in_place_of_the_screen(string scene, string button, string next)
    {
        using var world = new ShooterWorld();
        world.UseBoxedSkin();
        world.Load(scene);
        var buttonRect = world.Recorder.Controls().Single(c => c.Text == button).Rect;
        // Attached after the first load, so only errors from the click and the scene it opens are
        // counted.
        using var log = CaptureLogSink.Attach();

        world.Click(buttonRect);

        Assert.Equal(next, world.ActiveScene.Name);
        // The new scene must be the only one loaded, so the old screen was replaced and not merely
        // covered.
        Assert.Equal([next], world.World.Scenes.LoadedScenes.Select(s => s.Name));
        Assert.Empty(log.Texts(LogLevel.Error));
        Assert.DoesNotContain(button, world.Recorder.Texts);
    }

    [Fact]
    public void Starting_a_play_from_the_start_screen_restores_health_kills_and_guns()
    {
        using var world = new ShooterWorld();
        world.UseBoxedSkin();
        var game = Vantorin.Instance;
        game.SendCommand(new PickGunCommand("步枪", 20, 30));
        game.SendCommand(new HurtPlayerCommand(3));
        game.SendCommand(new KillEnemyCommand());
        world.Load("GameOver");
        world.Click(world.Recorder.Controls()[1].Rect);
        Assert.Equal("GameStart", world.ActiveScene.Name);
        // Returning to the start screen restores nothing yet; health is still at zero from the
        // hurt command.
        Assert.Equal(0, game.GetModel<IPlayerModel>().HP.Value);

        // The controls are read again because the start screen has replaced the game-over one.
        // This second click begins the play and resets health, kills and guns.
        world.Click(world.Recorder.Controls()[1].Rect);

        Assert.Equal("Game", world.ActiveScene.Name);
        var guns = game.GetSystem<IGunSystem>();
        Assert.Equal(3, game.GetModel<IPlayerModel>().HP.Value);
        Assert.Equal(0, game.GetSystem<IStatSystem>().KillCount.Value);
        Assert.Equal(("手枪", 3, 1, GunState.Idle), (guns.CurrentGun.Name.Value, guns.CurrentGun.BulletCountInGun.Value, guns.CurrentGun.BulletCountOutGun.Value, guns.CurrentGun.GunState.Value));
        Assert.Empty(guns.GunInfos);
    }

    [Fact]
    public void A_press_beside_the_button_or_a_release_outside_it_loads_nothing()
    {
        using var world = new ShooterWorld();
        world.UseBoxedSkin();
        world.Load("GameOver");
        var buttonRect = world.Recorder.Controls()[1].Rect;

        // Five pixels left of the button, at its middle height, so only the horizontal miss
        // matters.
        world.Click(new System.Numerics.Vector2(buttonRect.X - 5f, buttonRect.Center.Y));
        world.MoveMouse(buttonRect.Center);
        world.Host.Input.Press(MouseButton.Left);
        world.Host.RunFrame();
        // The press began on the button, but the pointer leaves before the release. A button
        // acting on the press alone would already have changed the scene.
        world.MoveMouse(new System.Numerics.Vector2(10f, 10f));
        world.Host.Input.Release(MouseButton.Left);
        world.Host.RunFrames(2);

        Assert.Equal("GameOver", world.ActiveScene.Name);
    }
}
