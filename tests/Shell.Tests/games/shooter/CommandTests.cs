/*
 * Drives the shooter's play commands through a simulated game and checks guns, clock tasks, hit
 * points, kills and scene loads. A test sets or picks guns, sends commands, steps frames and
 * compares guns as text in the form name, magazine/reserve, state, such as 手枪 4/0 Idle. Cool-downs
 * and reloads are timed tasks on the world's clock, so they finish only as frames run, whereas a
 * shot's bullet, a hurt and a scene load are read straight after the command. xUnit makes a new
 * instance of the class per test case, so the world and the state list are not shared between
 * cases.
 */
using Engine;
using Xunit;

namespace Vantorin.Tests;

public sealed class CommandTests : IDisposable
{
    private readonly PlayWorld _world = new();
    /// <summary>
    /// Gun states in the order they were entered. Tests that compare the list clear it after
    /// SetGun, so that it holds only what the command caused.
    /// </summary>
    private readonly List<string> _states = [];

    /// <summary>
    /// The field initialisers run before this body, so the world exists when the gun is read. One
    /// registration lasts the whole test, because a change of gun alters the values of the same gun
    /// object instead of replacing it.
    /// </summary>
    public CommandTests() => PlayWorld.Gun.GunState.Register(s => _states.Add(s.ToString()));

    public void Dispose() => _world.Dispose();

    private static void Send(Framework.Architecture.ArchitectureCommand command) => PlayWorld.Game.SendCommand(command);

    /// <summary>Steps frames until the gun is Idle; the clock reading at that step.</summary>
    private float ClockWhenIdle(int maxFrames = 1000)
    {
        // A gun that does not reach Idle within maxFrames fails the test here instead of stepping
        // for ever.
        Assert.True(_world.Host.RunUntil(() => PlayWorld.Gun.GunState.Value == GunState.Idle, maxFrames));
        return PlayWorld.Clock.CurrentSeconds;
    }

    /// <summary>
    /// The cool-down is the inverse of the frequency: 6 shots a second give 1/6 s, 3 give 1/3 s.
    /// Starting with five bullets leaves four, so the automatic reload of an emptied magazine does
    /// not mix into the timing.
    /// </summary>
    [Theory]
    [InlineData("手枪", 1f)]
    [InlineData("冲锋枪", 1f / 6f)]
    [InlineData("步枪", 1f / 3f)]
    [InlineData("霰弹枪", 1f)]
    public void A_shot_takes_a_bullet_and_cools_down_for_one_over_the_guns_frequency(string name, float coolDown)
    {
        PlayWorld.SetGun(name, 5, 0);

        Send(ShootCommand.Single);
        Assert.Equal($"{name} 4/0 Shooting", PlayWorld.Describe(PlayWorld.Gun));
        _world.RunFrame();
        var task = Assert.Single(PlayWorld.Clock.Tasks);
        Assert.Equal(coolDown, task.Seconds);
        var idleAt = ClockWhenIdle();

        // The clock moves in whole frames, so the end may be seen up to one step late but not
        // early.
        Assert.InRange(idleAt - task.StartSeconds, coolDown, coolDown + PlayWorld.Step);
        Assert.Equal($"{name} 4/0 Idle", PlayWorld.Describe(PlayWorld.Gun));
        Assert.Empty(PlayWorld.Clock.Tasks);
    }

    /// <summary>
    /// The shot empties a magazine of 1. With a reserve of 5 the reload needs 7 and gets the 5
    /// there are, ending at 5/0; with a reserve of 0 the sequence stops at the first Idle. The 300
    /// frames leave room for the 1 s cool-down and the 3 s reload.
    /// </summary>
    [Theory]
    [InlineData(1, "Shooting Idle Reload Idle", "手枪 1/0 Idle")]
    [InlineData(5, "Shooting Idle Reload Idle", "手枪 5/0 Idle")]
    [InlineData(0, "Shooting Idle", "手枪 0/0 Idle")]
    public void The_last_bullet_reloads_by_itself_after_the_cool_down_when_there_is_a_reserve(int reserve, string states, string end)
    {
        PlayWorld.SetGun("手枪", 1, reserve);
        _states.Clear();

        Send(ShootCommand.Single);
        _world.RunFrames(60 * 5);

        Assert.Equal(states, string.Join(" ", _states));
        Assert.Equal(end, PlayWorld.Describe(PlayWorld.Gun));
    }

    /// <summary>
    /// The need is fixed when the reload starts and the reserve is read when it ends. With 2 of 7
    /// loaded the need is 5: a reserve of 40 gives 7/35, but one cut to 3 midway gives 5/0, and one
    /// raised from 3 to 10 gives 7/5.
    /// </summary>
    [Theory]
    [InlineData(2, 3, null, "手枪 5/0 Idle")]
    [InlineData(2, 40, null, "手枪 7/35 Idle")]
    [InlineData(2, 40, 3, "手枪 5/0 Idle")]
    [InlineData(2, 3, 10, "手枪 7/5 Idle")]
    [InlineData(6, 1, null, "手枪 7/0 Idle")]
    public void A_reload_moves_the_smaller_of_the_need_at_its_start_and_the_reserve_at_its_end(int magazine, int reserve, int? reserveMidway, string end)
    {
        PlayWorld.SetGun("手枪", magazine, reserve);

        Send(new ReloadCommand());
        Assert.Equal(GunState.Reload, PlayWorld.Gun.GunState.Value);
        _world.RunFrames(60);
        if (reserveMidway is { } changed)
        {
            PlayWorld.Gun.BulletCountOutGun.Value = changed;
        }

        _world.RunFrames(60);
        Assert.Equal(GunState.Reload, PlayWorld.Gun.GunState.Value);
        var task = Assert.Single(PlayWorld.Clock.Tasks);
        Assert.Equal(3f, task.Seconds);
        var idleAt = ClockWhenIdle();

        Assert.InRange(idleAt - task.StartSeconds, 3f, 3f + PlayWorld.Step);
        Assert.Equal(end, PlayWorld.Describe(PlayWorld.Gun));
    }

    /// <summary>
    /// The need is 7 - 2 = 5 at the start. Raising the magazine to 6 meanwhile does not shrink it,
    /// so the end is 6 + 5 = 11 in the magazine and 40 - 5 = 35 in reserve.
    /// </summary>
    [Fact]
    public void The_need_of_a_reload_is_not_recomputed_when_a_kill_adds_bullets_meanwhile()
    {
        PlayWorld.SetGun("手枪", 2, 40);
        Send(new ReloadCommand());
        PlayWorld.Gun.BulletCountInGun.Value = 6;

        _world.RunFrames(200);

        Assert.Equal("手枪 11/35 Idle", PlayWorld.Describe(PlayWorld.Gun));
    }

    /// <summary>
    /// The rows cover a magazine exactly full, one above its size of 7, an empty reserve, and a
    /// full gun of another size. No state change may be recorded, not even a brief Reload.
    /// </summary>
    [Theory]
    [InlineData("手枪", 7, 5)]
    [InlineData("手枪", 9, 5)]
    [InlineData("手枪", 3, 0)]
    [InlineData("步枪", 50, 100)]
    public void A_reload_with_a_full_magazine_or_no_reserve_changes_nothing_and_schedules_nothing(string name, int magazine, int reserve)
    {
        PlayWorld.SetGun(name, magazine, reserve);
        _states.Clear();

        Send(new ReloadCommand());
        _world.RunFrames(2);

        Assert.Empty(_states);
        Assert.Empty(PlayWorld.Clock.Tasks);
        Assert.Equal($"{name} {magazine}/{reserve} Idle", PlayWorld.Describe(PlayWorld.Gun));
    }

    /// <summary>
    /// The gun's state survives the change of gun, so the rifle takes over the pistol's Shooting.
    /// When the cool-down ends, the rifle's empty magazine and reserve of 10 start a reload, which
    /// moves min(50, 10) = 10 bullets.
    /// </summary>
    [Fact]
    public void A_cool_down_pending_at_a_change_of_gun_ends_on_the_gun_then_current()
    {
        PlayWorld.SetGun("手枪", 1, 0);
        Send(ShootCommand.Single);
        Send(new PickGunCommand("步枪", 0, 10));
        Assert.Equal("步枪 0/10 Shooting", PlayWorld.Describe(PlayWorld.Gun));

        _world.RunFrames(60);

        Assert.Equal("步枪 0/10 Reload", PlayWorld.Describe(PlayWorld.Gun));
        _world.RunFrames(60);
        Assert.Equal("步枪 10/0 Idle", PlayWorld.Describe(PlayWorld.Gun));
    }

    /// <summary>
    /// Ammunition adds one magazine's worth to the reserve: 50 for the rifle (10 to 60), 30 for 冲锋枪
    /// (0 to 30) and 1 for 霰弹枪 (2 to 3), while the pistol's reserve stays at 1. Supply then sets
    /// the magazines to their sizes without drawing on the reserves. GunInfos holds the guns put
    /// aside, oldest first, without the current one.
    /// </summary>
    [Fact]
    public void Ammunition_fills_the_reserve_of_guns_that_use_bullets_and_supply_fills_every_magazine()
    {
        Send(new PickGunCommand("冲锋枪", 4, 0));
        Send(new PickGunCommand("霰弹枪", 0, 2));
        Send(new PickGunCommand("步枪", 10, 10));

        Send(new AddBulletCommand());
        Assert.Equal("步枪 10/60 Idle", PlayWorld.Describe(PlayWorld.Gun));
        Assert.Equal(
            ["手枪 3/1 Idle", "冲锋枪 4/30 Idle", "霰弹枪 0/3 Idle"],
            PlayWorld.Guns.GunInfos.Select(PlayWorld.Describe));

        Send(new FullBulletCommand());
        Assert.Equal("步枪 50/60 Idle", PlayWorld.Describe(PlayWorld.Gun));
        Assert.Equal(
            ["手枪 7/1 Idle", "冲锋枪 30/30 Idle", "霰弹枪 1/3 Idle"],
            PlayWorld.Guns.GunInfos.Select(PlayWorld.Describe));
    }

    [Fact]
    public void Supply_brings_an_overfull_magazine_down_to_its_size()
    {
        PlayWorld.SetGun("手枪", 10, 0);
        Send(new FullBulletCommand());
        Assert.Equal(7, PlayWorld.Gun.BulletCountInGun.Value);
    }

    /// <summary>
    /// After the shift the pistol is current and the queue is 冲锋枪, then 激光枪, which has no table
    /// entry. Both commands throw on reaching it, and what they did to the guns before it stays;
    /// nothing is rolled back.
    /// </summary>
    [Fact]
    public void Ammunition_and_supply_stop_at_a_gun_not_in_the_table_with_the_guns_before_it_updated()
    {
        Send(new PickGunCommand("冲锋枪", 0, 0));
        Send(new PickGunCommand("激光枪", 0, 0));
        Send(new ShiftGunCommand());
        Assert.Equal("手枪", PlayWorld.Gun.Name.Value);

        Assert.Throws<KeyNotFoundException>(() => Send(new AddBulletCommand()));
        Assert.Throws<KeyNotFoundException>(() => Send(new FullBulletCommand()));

        Assert.Equal("手枪 7/1 Idle", PlayWorld.Describe(PlayWorld.Gun));
        Assert.Equal(["冲锋枪 30/30 Idle", "激光枪 0/0 Idle"], PlayWorld.Guns.GunInfos.Select(PlayWorld.Describe));
    }

    /// <summary>
    /// The magazine is compared before and after a kill, because the drop goes straight into it.
    /// For 2000 independent draws at a rate of 0.8, the allowed 0.04 either way is about 4.5
    /// standard deviations, so chance alone should hardly ever fail the test.
    /// </summary>
    [Fact]
    public void Each_kill_counts_once_and_about_four_in_five_drop_one_to_three_bullets()
    {
        PlayWorld.SetGun("手枪", 0, 0);
        var drops = new List<int>();
        for (var i = 1; i <= 2000; i++)
        {
            var before = PlayWorld.Gun.BulletCountInGun.Value;
            Send(new KillEnemyCommand());
            Assert.Equal(i, PlayWorld.Kills.Value);
            drops.Add(PlayWorld.Gun.BulletCountInGun.Value - before);
        }

        Assert.All(drops, d => Assert.InRange(d, 0, 3));
        Assert.Equal([0, 1, 2, 3], drops.Distinct().Order());
        Assert.InRange(drops.Count(d => d > 0) / 2000.0, 0.76, 0.84);
        Assert.True(PlayWorld.Gun.BulletCountInGun.Value > 7, "the magazine has no upper limit");
    }

    /// <summary>
    /// A play starts with 3 hit points, so the third hurt reaches 0. The load is triggered by the
    /// value being at or below zero after a hurt, not by crossing zero, so a fourth hurt gives -1
    /// and a second load.
    /// </summary>
    [Fact]
    public void Hurting_to_zero_loads_the_game_over_scene_and_every_later_hurt_loads_it_again()
    {
        Send(new HurtPlayerCommand(1));
        Send(new HurtPlayerCommand(1));
        Assert.Equal((1, 0), (PlayWorld.HP.Value, _world.LoadsOf("GameOver")));

        Send(new HurtPlayerCommand(1));
        Assert.Equal((0, 1), (PlayWorld.HP.Value, _world.LoadsOf("GameOver")));
        Assert.Equal("GameOver", _world.Host.World.Scenes.ActiveScene.Name);

        Send(new HurtPlayerCommand(1));
        Assert.Equal((-1, 2), (PlayWorld.HP.Value, _world.LoadsOf("GameOver")));
    }

    /// <summary>
    /// The amount is subtracted unchecked from 3: 5 gives -2, with no stop at zero, and -1 heals to
    /// 4.
    /// </summary>
    [Theory]
    [InlineData(5, -2, 1)]
    [InlineData(3, 0, 1)]
    [InlineData(2, 1, 0)]
    [InlineData(-1, 4, 0)]
    public void A_hurt_takes_its_amount_whatever_it_is(int hurt, int hpAfter, int loads)
    {
        Send(new HurtPlayerCommand(hurt));
        Assert.Equal((hpAfter, loads), (PlayWorld.HP.Value, _world.LoadsOf("GameOver")));
    }

    /// <summary>
    /// The gun object is kept and its values are reset, so registrations made on it earlier still
    /// apply. The reset also raises the gun-changed event, which is why the pistol's name comes
    /// last in the list.
    /// </summary>
    [Fact]
    public void A_new_play_from_the_start_screen_begins_with_starting_hit_points_kills_and_guns()
    {
        var gun = PlayWorld.Gun;
        var events = new List<string>();
        PlayWorld.Game.RegisterEvent<OnCurrentGunChanged>(e => events.Add(e.Name));
        Send(new PickGunCommand("步枪", 20, 30));
        Send(new PickGunCommand("冲锋枪", 1, 0));
        Send(new KillEnemyCommand());
        Send(new KillEnemyCommand());
        for (var i = 0; i < 3; i++)
        {
            Send(new HurtPlayerCommand(1));
        }

        Send(new StartNewPlayCommand());

        Assert.Equal((3, 0), (PlayWorld.HP.Value, PlayWorld.Kills.Value));
        Assert.Same(gun, PlayWorld.Gun);
        Assert.Equal("手枪 3/1 Idle", PlayWorld.Describe(gun));
        Assert.Empty(PlayWorld.Guns.GunInfos);
        Assert.Equal(["步枪", "冲锋枪", "手枪"], events);

        // The next hit of the new play does not end it.
        Send(new HurtPlayerCommand(1));
        Assert.Equal((2, 1), (PlayWorld.HP.Value, _world.LoadsOf("GameOver")));
    }

    /// <summary>
    /// Five frames let the started tasks get under way before the new play begins. The 240 frames
    /// after it outlast a 3 s reload, so a task that survived would have changed the 3/1 or shown
    /// up in the clock's list.
    /// </summary>
    [Fact]
    public void A_reload_or_cool_down_left_running_by_the_last_play_does_not_touch_the_new_plays_guns()
    {
        PlayWorld.SetGun("手枪", 2, 40);
        Send(new ReloadCommand());
        Send(new PickGunCommand("冲锋枪", 1, 5));
        Send(ShootCommand.Single);
        _world.RunFrames(5);

        Send(new StartNewPlayCommand());
        _world.RunFrames(60 * 4);

        Assert.Equal("手枪 3/1 Idle", PlayWorld.Describe(PlayWorld.Gun));
        Assert.Empty(PlayWorld.Clock.Tasks);
    }

    /// <summary>
    /// The reload is begun in one scene and ends in the next: the rifle needs 50 - 20 = 30 and the
    /// reserve holds exactly 30, giving 50/0.
    /// </summary>
    [Fact]
    public void Between_levels_of_one_play_everything_carries_over()
    {
        _world.Host.World.Scenes.Register("NextLevel", _ => { });
        Send(new KillEnemyCommand());
        // A kill drops a random number of bullets, so the pistol's magazine is noted here instead
        // of being written as a constant.
        var pistolMagazine = PlayWorld.Gun.BulletCountInGun.Value;
        Send(new PickGunCommand("步枪", 20, 30));
        Send(new HurtPlayerCommand(2));
        Send(new ReloadCommand());

        _world.Host.World.Scenes.Load("NextLevel");
        _world.RunFrames(60 * 2);

        Assert.Equal((1, 1), (PlayWorld.HP.Value, PlayWorld.Kills.Value));
        Assert.Equal("步枪 50/0 Idle", PlayWorld.Describe(PlayWorld.Gun));
        Assert.Equal([$"手枪 {pistolMagazine}/1 Idle"], PlayWorld.Guns.GunInfos.Select(PlayWorld.Describe));
    }
}
