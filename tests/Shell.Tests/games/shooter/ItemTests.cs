using Engine;
using Xunit;

namespace Vantorin.Tests;

public sealed class ItemTests : IDisposable
{
    private readonly GameScene mGame = new();
    private readonly List<string> mGunEvents = [];

    public ItemTests()
    {
        mGame.RemoveEnemies();
        PlayWorld.Game.RegisterEvent<OnCurrentGunChanged>(e => mGunEvents.Add(e.Name));
    }

    public void Dispose() => mGame.Dispose();

    /// <summary>Puts the player somewhere, lets it settle, and takes it out of the way again.</summary>
    private void Visit(float x, float y)
    {
        mGame.PlacePlayer(x, y);
        mGame.World.RunFrames(10);
        mGame.PlacePlayer(-10f, -3.05f);
        mGame.World.RunFrames(10);
    }

    [Fact]
    public void A_gun_pick_up_gives_its_gun_once()
    {
        var item = mGame.Item("GunPickItem");

        Visit(-8f, -2.05f);
        Visit(-8f, -2.05f);

        Assert.True(item.IsDestroyed);
        Assert.Equal("步枪 20/30 Idle", PlayWorld.Describe(PlayWorld.Gun));
        Assert.Equal(["步枪"], mGunEvents);
    }

    [Fact]
    public void An_ammunition_pick_up_fills_the_reserves_once()
    {
        PlayWorld.Game.SendCommand(new PickGunCommand("冲锋枪", 0, 0));
        var item = mGame.Item("BulletPickItem");

        Visit(-4f, -1.35f);
        Visit(-4f, -1.35f);

        Assert.True(item.IsDestroyed);
        Assert.Equal("冲锋枪 0/30 Idle", PlayWorld.Describe(PlayWorld.Gun));
        Assert.Equal(["手枪 3/1 Idle"], PlayWorld.Guns.GunInfos.Select(PlayWorld.Describe));
    }

    [Fact]
    public void The_supply_station_fills_the_magazines_on_every_entry_but_not_on_a_turn_inside_it()
    {
        var station = mGame.Item("SupplyStation");
        for (var entry = 0; entry < 2; entry++)
        {
            PlayWorld.Gun.BulletCountInGun.Value = 0;
            Visit(9f, -3.05f);
            Assert.Equal(7, PlayWorld.Gun.BulletCountInGun.Value);
        }

        mGame.PlacePlayer(9f, -3.05f);
        mGame.World.RunFrames(10);
        PlayWorld.Gun.BulletCountInGun.Value = 2;
        for (var i = 0; i < 5; i++)
        {
            mGame.Tap(mGame.Player.Transform.LocalScale.X > 0f ? Key.A : Key.D);
            mGame.World.RunFrames(3);
        }

        Assert.Equal(2, PlayWorld.Gun.BulletCountInGun.Value);
        Assert.False(station.IsDestroyed);
    }

    [Fact]
    public void The_exit_loads_the_level_passed_scene()
    {
        mGame.PlacePlayer(11.8f, -3.05f);
        Assert.True(mGame.World.Host.RunUntil(() => mGame.World.LoadsOf("GamePass") == 1, 20));
        Assert.Equal("GamePass", mGame.World.Host.World.Scenes.ActiveScene.Name);
        Assert.Null(SceneObject.FindByTag(Tags.Player));
    }

    [Fact]
    public void Other_objects_entering_pick_ups_and_zones_do_nothing()
    {
        var enemy = mGame.SpareEnemy!;
        enemy.Transform.Position = new System.Numerics.Vector3(-8f, -2.1f, 0f);
        enemy.SetActive(true);
        mGame.World.RunFrames(60);

        Assert.False(mGame.Item("GunPickItem").IsDestroyed);
        Assert.Equal("手枪 3/1 Idle", PlayWorld.Describe(PlayWorld.Gun));
    }
}
