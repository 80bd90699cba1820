/*
 * Checks the text and placement of the in-game display by reading back what the recording renderer
 * received. StartHud adds a UIController to a bare object instead of loading the game scene, so no
 * enemies or level can change the values. Tests then change the game through commands or models,
 * run a frame so that the display is drawn again, and compare the recorded labels. Labels are
 * addressed by drawing order, from health at 0 to kills at 5.
 */
using Engine;
using Xunit;

namespace Vantorin.Tests;

public sealed class HudTests
{
    /// <summary>
    /// The boxed skin has to be set before the frame is drawn, or the recorder would not see the
    /// label rectangles. The caller owns the returned world and disposes it.
    /// </summary>
    private static ShooterWorld StartHud(int width = 1280, int height = 720)
    {
        var world = new ShooterWorld(width, height);
        world.UseBoxedSkin();
        new SceneObject("HUD").AddComponent<UIController>();
        world.Host.RunFrame();
        return world;
    }

    [Fact]
    public void The_six_labels_show_health_magazine_reserve_name_state_and_kills_in_their_rectangles()
    {
        using var world = StartHud();

        // The comparison covers order as well as content, and the other tests rely on that order
        // for their indexes. The boxes are 100 high but only 50 apart, so they overlap.
        Assert.Equal(
            [
                (new RectF(10f, 10f, 300f, 100f), "生命:3/3", 40f),
                (new RectF(10f, 60f, 300f, 100f), "枪内子弹:3/7", 40f),
                (new RectF(10f, 110f, 300f, 100f), "枪外子弹:1", 40f),
                (new RectF(10f, 160f, 300f, 100f), "枪械名字:手枪", 40f),
                (new RectF(10f, 210f, 300f, 100f), "枪械状态:Idle", 40f),
                (new RectF(970f, 10f, 300f, 100f), "击杀次数:0", 40f),
            ],
            world.Recorder.Controls());
    }

    [Theory]
    [InlineData(1280, 970f)]
    [InlineData(800, 490f)]
    [InlineData(311, 1f)]
    public void The_kill_label_keeps_ten_pixels_from_the_right_edge(int width, float x)
    {
        using var world = StartHud(width, 600);

        // The left edge is the screen width less 300 for the label and 10 for the margin: 800
        // gives 490, and 311 still gives 1.
        Assert.Equal(new RectF(x, 10f, 300f, 100f), world.Recorder.Controls()[5].Rect);
    }

    [Fact]
    public void The_labels_follow_commands_in_the_next_pass_and_the_magazine_size_follows_a_gun_change()
    {
        using var world = StartHud();
        var game = Vantorin.Instance;

        // The rifle becomes the gun in hand, so the reload that follows applies to it and the
        // later shift brings the pistol back.
        game.SendCommand(new PickGunCommand("步枪", 20, 30));
        game.SendCommand(new KillEnemyCommand());
        game.SendCommand(new KillEnemyCommand());
        game.SendCommand(new ReloadCommand());
        world.Host.RunFrame();

        var texts = world.Recorder.Texts.ToList();
        // The loaded count is taken from the gun, so this line tests the display and not the
        // progress of the reload. The 50 is the rifle's magazine size, which must have replaced
        // the pistol's 7.
        Assert.Equal("枪内子弹:" + game.GetSystem<IGunSystem>().CurrentGun.BulletCountInGun.Value + "/50", texts[1]);
        Assert.Equal("枪外子弹:30", texts[2]);
        Assert.Equal("枪械名字:步枪", texts[3]);
        Assert.Equal("枪械状态:Reload", texts[4]);
        Assert.Equal("击杀次数:2", texts[5]);

        game.SendCommand(new ShiftGunCommand());
        world.Host.RunFrame();
        Assert.StartsWith("枪内子弹:3/7", world.Recorder.Texts.ElementAt(1), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(3, "生命:0/3")]
    [InlineData(5, "生命:-2/3")]
    public void Health_shows_as_stored_also_at_zero_and_below(int hurt, string label)
    {
        using var world = StartHud();

        // Hurt directly through the model: the hurt command would load the game-over scene in place of the HUD.
        Vantorin.Instance.GetModel<IPlayerModel>().HP.Value -= hurt;
        world.Host.RunFrame();

        // The display does not clamp: 3 - 5 shows as -2.
        Assert.Equal(label, world.Recorder.Texts.First());
    }

    [Fact]
    public void A_destroyed_HUD_stops_listening_for_gun_changes()
    {
        using var world = StartHud();
        SceneObject.Find("HUD")!.Destroy();
        world.Host.RunFrame();

        // A handler left behind would read the systems the HUD dropped and fail the pick-up.
        Vantorin.Instance.SendCommand(new PickGunCommand("冲锋枪", 30, 0));

        // Reaching this line already shows that the command did not throw; the name confirms that
        // the pick-up took effect.
        Assert.Equal("冲锋枪", Vantorin.Instance.GetSystem<IGunSystem>().CurrentGun.Name.Value);
    }
}
