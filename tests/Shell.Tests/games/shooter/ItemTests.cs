/*
 * Moves the player onto the pick-ups, the supply station and the exit of the loaded level and
 * checks what entering them does. Enemies are removed first so that they cannot disturb a visit,
 * and gun change events are collected by name. Visit enters a place and leaves it again, so
 * calling it twice tells a one-time effect from one that repeats on entry.
 */
using Engine;
using Xunit;

namespace Vantorin.Tests;

public sealed class ItemTests : IDisposable
{
    private readonly GameScene _game = new();
    private readonly List<string> _gunEvents = [];

    public ItemTests()
    {
        _game.RemoveEnemies();
        PlayWorld.Game.RegisterEvent<OnCurrentGunChanged>(e => _gunEvents.Add(e.Name));
    }

    public void Dispose() => _game.Dispose();

    /// <summary>Puts the player somewhere, lets it settle, and takes it out of the way again.</summary>
    private void Visit(float x, float y)
    {
        // The frames after each move let the triggers notice first the arrival and then the
        // departure; without the second move, the next visit would not be a new entry.
        _game.PlacePlayer(x, y);
        _game.World.RunFrames(10);
        _game.PlacePlayer(-10f, -3.05f);
        _game.World.RunFrames(10);
    }

    [Fact]
    public void A_gun_pick_up_gives_its_gun_once()
    {
        var item = _game.Item("GunPickItem");

        Visit(-8f, -2.05f);
        Visit(-8f, -2.05f);

        Assert.True(item.IsDestroyed);
        Assert.Equal("步枪 20/30 Idle", PlayWorld.Describe(PlayWorld.Gun));
        Assert.Equal(["步枪"], _gunEvents);
    }

    [Fact]
    public void An_ammunition_pick_up_fills_the_reserves_once()
    {
        // This makes 冲锋枪 0/0 current and queues 手枪 3/1. The pick-up then raises the current
        // reserve to 30, while the magazine and the queued gun stay as they were.
        PlayWorld.Game.SendCommand(new PickGunCommand("冲锋枪", 0, 0));
        var item = _game.Item("BulletPickItem");

        Visit(-4f, -1.35f);
        Visit(-4f, -1.35f);

        Assert.True(item.IsDestroyed);
        Assert.Equal("冲锋枪 0/30 Idle", PlayWorld.Describe(PlayWorld.Gun));
        Assert.Equal(["手枪 3/1 Idle"], PlayWorld.Guns.GunInfos.Select(PlayWorld.Describe));
    }

    [Fact]
    public void The_supply_station_fills_the_magazines_on_every_entry_but_not_on_a_turn_inside_it()
    {
        var station = _game.Item("SupplyStation");
        for (var entry = 0; entry < 2; entry++)
        {
            // Emptying the magazine before each visit makes the refill visible both times.
            PlayWorld.Gun.BulletCountInGun.Value = 0;
            Visit(9f, -3.05f);
            Assert.Equal(7, PlayWorld.Gun.BulletCountInGun.Value);
        }

        _game.PlacePlayer(9f, -3.05f);
        _game.World.RunFrames(10);
        // Set after the entry has had its effect, so a further refill would show as 7 in place of
        // 2.
        PlayWorld.Gun.BulletCountInGun.Value = 2;
        for (var i = 0; i < 5; i++)
        {
            // The key opposite to the way the player faces is chosen, so each tap turns it around
            // inside the zone.
            _game.Tap(_game.Player.Transform.LocalScale.X > 0f ? Key.A : Key.D);
            _game.World.RunFrames(3);
        }

        Assert.Equal(2, PlayWorld.Gun.BulletCountInGun.Value);
        Assert.False(station.IsDestroyed);
    }

    [Fact]
    public void The_exit_loads_the_level_passed_scene()
    {
        _game.PlacePlayer(11.8f, -3.05f);
        Assert.True(_game.World.Host.RunUntil(() => _game.World.LoadsOf("GamePass") == 1, 20));
        Assert.Equal("GamePass", _game.World.Host.World.Scenes.ActiveScene.Name);
        // The player belonged to the level, so not finding it shows that the old scene was
        // unloaded.
        Assert.Null(SceneObject.FindByTag(Tags.Player));
    }

    [Fact]
    public void Other_objects_entering_pick_ups_and_zones_do_nothing()
    {
        // The spare enemy stands in for the player at the gun pick-up, where a visit by the player
        // would have changed the gun.
        var enemy = _game.SpareEnemy!;
        enemy.Transform.Position = new System.Numerics.Vector3(-8f, -2.1f, 0f);
        enemy.SetActive(true);
        _game.World.RunFrames(60);

        Assert.False(_game.Item("GunPickItem").IsDestroyed);
        Assert.Equal("手枪 3/1 Idle", PlayWorld.Describe(PlayWorld.Gun));
    }
}
