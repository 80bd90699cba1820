/*
 * Plays the gun through the J and R keys in the loaded level and checks bullets, magazine, reserve
 * and state together. The constructor removes the patrolling enemies, which also creates the spare
 * one that PlaceEnemy brings back where a target is needed. Tests put the gun in a known condition
 * with SetGun or a pick command, press keys, run frames and compare the gun's text form. The state
 * matters throughout: a shot or a reload starts from Idle and returns there after some frames.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Xunit;

namespace Vantorin.Tests;

public sealed class GunTests : IDisposable
{
    private readonly GameScene _game = new();

    public GunTests() => _game.RemoveEnemies();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Relies on RemoveEnemies having run in the constructor. The height is the one at which an
    /// enemy stands on the floor, so it need not fall first.
    /// </summary>
    private SceneObject PlaceEnemy(float x)
    {
        var enemy = _game.SpareEnemy!;
        enemy.Transform.Position = new Vector3(x, -3.1f, 0f);
        enemy.SetActive(true);
        enemy.GetComponent<PhysicsBody>()!.Velocity = Vector2.Zero;
        return enemy;
    }

    /// <summary>
    /// The rows mirror each other: from -0.5 to an enemy at -4 facing left, and from -5 to one at
    /// -1 facing right.
    /// </summary>
    [Theory]
    [InlineData(true, -0.5f, -4f)]
    [InlineData(false, -5f, -1f)]
    public void A_bullet_flies_the_way_the_player_faces_at_ten_units_per_second_and_kills_the_enemy_it_hits(bool facingLeft, float playerX, float enemyX)
    {
        _game.PlacePlayer(playerX, -3.05f, facingLeft);
        // The player settles before the enemy is activated, so the enemy does not patrol away from
        // its given x during the fall.
        Assert.True(_game.SettleOnGround());
        var enemy = PlaceEnemy(enemyX);
        _game.World.RunFrame();

        // Tap would run a second frame on release, so the key is handled by hand to inspect the
        // bullet right after the frame that fired it.
        _game.World.Input.Press(Key.J);
        _game.World.RunFrame();
        _game.World.Input.Release(Key.J);
        var bullet = Assert.Single(_game.Bullets);
        Assert.Equal("手枪 2/1 Shooting", PlayWorld.Describe(PlayWorld.Gun));
        Assert.Equal(facingLeft ? -0.2f : 0.2f, bullet.Transform.LocalScale.X, 0.0001f);
        _game.World.RunFrames(2);
        var (x0, y0) = (bullet.Transform.Position.X, bullet.Transform.Position.Y);
        _game.World.RunFrames(5);
        // Signed distance over five frames divided by their duration, so a bullet flying left
        // gives a negative speed.
        var speed = (bullet.Transform.Position.X - x0) / (5 * PlayWorld.Step);

        Assert.Equal(facingLeft ? -10f : 10f, speed, 0.01f);
        Assert.Equal(y0, bullet.Transform.Position.Y, 0.001f);
        Assert.True(_game.World.Host.RunUntil(() => bullet.IsDestroyed, 100));
        Assert.True(enemy.IsDestroyed);
        Assert.Equal(1, PlayWorld.Kills.Value);
        Assert.Empty(_game.Bullets);
    }

    [Fact]
    public void A_bullet_that_hits_a_wall_lives_on_until_its_five_seconds_are_up()
    {
        _game.PlacePlayer(-10f, -3.05f, facingLeft: true);
        Assert.True(_game.SettleOnGround());
        _game.Tap(Key.J);
        var bullet = Assert.Single(_game.Bullets);

        // The two waits bracket the bullet's life: still there after 240 frames, gone within 30
        // more.
        _game.World.RunFrames(240);
        Assert.False(bullet.IsDestroyed);
        Assert.True(bullet.Transform.Position.X > -12.5f, "the wall stops it");
        Assert.True(_game.World.Host.RunUntil(() => bullet.IsDestroyed, 30));
        Assert.Equal(0, PlayWorld.Kills.Value);
    }

    /// <summary>
    /// Each row breaks one condition: the first has an idle gun with no bullets, the others have
    /// three bullets but a busy gun.
    /// </summary>
    [Theory]
    [InlineData(0, GunState.Idle)]
    [InlineData(3, GunState.Shooting)]
    [InlineData(3, GunState.Reload)]
    public void J_with_an_empty_magazine_or_a_busy_gun_fires_nothing(int magazine, GunState state)
    {
        PlayWorld.SetGun("手枪", magazine, 1, state);
        _game.Tap(Key.J);
        Assert.Empty(_game.Bullets);
        Assert.Equal($"手枪 {magazine}/1 {state}", PlayWorld.Describe(PlayWorld.Gun));
    }

    [Fact]
    public void J_and_R_in_one_frame_shoot_and_the_reload_sees_the_gun_shooting()
    {
        PlayWorld.SetGun("手枪", 3, 5);
        // Both keys go down before the frame runs, so they are handled in the same one.
        _game.World.Input.Press(Key.J);
        _game.World.Input.Press(Key.R);
        _game.World.RunFrame();
        _game.World.Input.ReleaseAll();

        Assert.Single(_game.Bullets);
        Assert.Equal("手枪 2/5 Shooting", PlayWorld.Describe(PlayWorld.Gun));
        // Back at Idle the reserve is still 5, so the refused reload was dropped and not put off
        // until the shot ended.
        _game.World.RunFrames(60);
        Assert.Equal("手枪 2/5 Idle", PlayWorld.Describe(PlayWorld.Gun));
    }

    [Fact]
    public void R_compares_the_magazine_with_the_size_of_the_gun_current_when_it_is_pressed()
    {
        // Seven bullets fill 手枪, so R is ignored, but they do not fill 步枪. There the reload moves
        // the whole reserve: 7 + 10 = 17, leaving 0.
        PlayWorld.SetGun("手枪", 7, 5);
        _game.Tap(Key.R);
        Assert.Equal(GunState.Idle, PlayWorld.Gun.GunState.Value);

        PlayWorld.Game.SendCommand(new PickGunCommand("步枪", 7, 10));
        _game.Tap(Key.R);
        Assert.Equal(GunState.Reload, PlayWorld.Gun.GunState.Value);
        _game.World.RunFrames(60);
        Assert.Equal("步枪 17/0 Idle", PlayWorld.Describe(PlayWorld.Gun));

        // Shifting back makes the full 手枪 current again, and R must be refused as before.
        PlayWorld.Game.SendCommand(new ShiftGunCommand());
        Assert.Equal("手枪 7/5 Idle", PlayWorld.Describe(PlayWorld.Gun));
        _game.Tap(Key.R);
        Assert.Equal(GunState.Idle, PlayWorld.Gun.GunState.Value);
    }

    [Fact]
    public void R_with_no_reserve_does_nothing()
    {
        PlayWorld.SetGun("手枪", 2, 0);
        _game.Tap(Key.R);
        Assert.Equal("手枪 2/0 Idle", PlayWorld.Describe(PlayWorld.Gun));
    }

    [Fact]
    public void A_magazine_emptied_by_J_reloads_by_itself_and_shoots_again()
    {
        _game.PlacePlayer(-10f, -3.05f);
        PlayWorld.SetGun("手枪", 1, 4);
        _game.Tap(Key.J);
        Assert.Equal("手枪 0/4 Shooting", PlayWorld.Describe(PlayWorld.Gun));
        // The second J meets an empty, busy gun, so the bullet count stays at one.
        _game.Tap(Key.J);
        Assert.Single(_game.Bullets);

        // R is not pressed here, so reaching Reload shows that it started by itself. It then moves
        // all four reserve bullets, and the next shot leaves 3.
        Assert.True(_game.World.Host.RunUntil(() => PlayWorld.Gun.GunState.Value == GunState.Reload, 100));
        Assert.True(_game.World.Host.RunUntil(() => PlayWorld.Gun.GunState.Value == GunState.Idle, 200));
        Assert.Equal("手枪 4/0 Idle", PlayWorld.Describe(PlayWorld.Gun));
        _game.Tap(Key.J);
        Assert.Equal(3, PlayWorld.Gun.BulletCountInGun.Value);
    }
}
