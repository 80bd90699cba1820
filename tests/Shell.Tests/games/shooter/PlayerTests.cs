/*
 * Drives the player in the game scene through injected keys and checks jumping, running, gun
 * switching and damage. The constructor removes the enemies, so a test that wants one activates
 * the spare. Most tests first settle the player on the ground, then press keys and run frames,
 * because a key press only shows in the physics at a later fixed step. PeakHeightAfter turns a
 * jump into one number that can be compared between key patterns.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Vantorin.Tests;

public sealed class PlayerTests : IDisposable
{
    private readonly GameScene _game = new();

    public PlayerTests() => _game.RemoveEnemies();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Returns how far the player rises above its height before the action, zero if it never rises.
    /// A hundred frames of 0.02 s are 2 s, enough for a whole jump of about 1 s.
    /// </summary>
    private float PeakHeightAfter(Action act)
    {
        var start = _game.Player.Transform.Position.Y;
        act();
        var peak = start;
        for (var i = 0; i < 100; i++)
        {
            _game.World.RunFrame();
            peak = MathF.Max(peak, _game.Player.Transform.Position.Y);
        }

        return peak - start;
    }

    [Fact]
    public void K_on_the_ground_jumps_at_five_units_per_second_and_lands_again()
    {
        Assert.True(_game.SettleOnGround());
        _game.World.Input.Press(Key.K);
        _game.World.RunFrame();
        _game.World.Input.Release(Key.K);
        // The press has been seen but the jump waits for the next fixed step, so the body is still
        // at rest after this frame.
        Assert.Equal(0f, _game.PlayerBody.Velocity.Y, 0.01f);

        _game.World.RunFrame();

        // One step of gravity has already acted on the jump speed: 5 - 9.81 * 0.02 is about 4.80.
        Assert.InRange(_game.PlayerBody.Velocity.Y, 4.7f, 5f);
        Assert.True(_game.SettleOnGround());
    }

    [Fact]
    public void Two_presses_between_two_fixed_steps_give_one_jump()
    {
        Assert.True(_game.SettleOnGround());
        var single = PeakHeightAfter(() => _game.Tap(Key.K));
        Assert.True(_game.SettleOnGround());

        // Frames of a quarter step: the four frames up to the next fixed step see two presses.
        _game.World.Host.Clock = new FixedDeltaClock(PlayWorld.Step / 4f);
        // At a quarter step, 100 frames cover only 0.5 s, yet a jump at 5 units per second peaks
        // after about 0.51 s. The path is nearly flat there, so the measured peak still compares
        // with the single jump.
        var twice = PeakHeightAfter(() =>
        {
            _game.Tap(Key.K);
            _game.Tap(Key.K);
        });

        // The ideal height is 5 * 5 / (2 * 9.81), about 1.27, and stepping in fixed steps lowers
        // it a little. Two added jumps would lie far above this range.
        Assert.InRange(single, 1.1f, 1.35f);
        Assert.Equal(single, twice, 0.05f);
    }

    [Fact]
    public void Holding_K_jumps_once_and_a_new_press_on_the_ground_jumps_again()
    {
        Assert.True(_game.SettleOnGround());
        _game.World.Input.Press(Key.K);
        var jumps = 0;
        var wasRising = false;
        for (var i = 0; i < 150; i++)
        {
            _game.World.RunFrame();
            // The speed stays above 4 for several frames of one jump (4.80, 4.61, 4.41, 4.22,
            // 4.02), so only the change from not rising to rising is counted. The 150 frames last
            // 3 s, long enough for a landing and a second jump if holding the key caused one.
            var rising = _game.PlayerBody.Velocity.Y > 4f;
            jumps += rising && !wasRising ? 1 : 0;
            wasRising = rising;
        }

        _game.World.Input.Release(Key.K);
        Assert.Equal(1, jumps);
        Assert.True(_game.SettleOnGround());
        Assert.True(PeakHeightAfter(() => _game.Tap(Key.K)) > 1f);
    }

    [Fact]
    public void K_in_the_air_does_not_jump_even_when_the_player_lands_at_the_next_step()
    {
        _game.PlacePlayer(-10f, 0f);
        _game.World.RunFrame();
        Assert.Equal(0, _game.PlayerGroundCheck.EnterCount);

        // Press in the last frame before the step that lands.
        var pressed = false;
        for (var i = 0; i < 200 && !pressed; i++)
        {
            // Predicts the next step the way the physics takes it: gravity changes the speed
            // first, then the new speed moves the body. The feet are 0.45 below the centre and the
            // floor's top is at -3.5, with 0.03 allowed for contact before full overlap.
            var y = _game.Player.Transform.Position.Y;
            var vy = _game.PlayerBody.Velocity.Y - (9.81f * PlayWorld.Step);
            var feetNext = y + (vy * PlayWorld.Step) - 0.45f;
            if (feetNext <= -3.5f + 0.03f)
            {
                Assert.Equal(0, _game.PlayerGroundCheck.EnterCount);
                _game.Tap(Key.K);
                pressed = true;
            }
            else
            {
                _game.World.RunFrame();
            }
        }

        Assert.True(pressed);
        Assert.True(_game.PlayerGroundCheck.EnterCount > 0, "the press came in the frame before the landing");
        // Nothing is pressed here, so any rise would come from the earlier press having been kept
        // until the landing.
        var peak = PeakHeightAfter(() => { });
        Assert.True(peak < 0.05f, $"no jump after the landing, rose {peak}");
    }

    [Fact]
    public void The_horizontal_keys_run_at_five_units_per_second_and_turn_the_player()
    {
        _game.PlacePlayer(-3f, -3.05f);
        Assert.True(_game.SettleOnGround());
        _game.World.Input.Press(Key.A);
        _game.World.RunFrames(30);
        // The sign of the horizontal scale is the facing direction. It stays at 1 after D is
        // released, while the speed returns to zero.
        Assert.Equal(-1f, _game.Player.Transform.LocalScale.X);
        Assert.Equal(-5f, _game.PlayerBody.Velocity.X, 0.1f);
        _game.World.Input.Release(Key.A);
        _game.World.Input.Press(Key.D);
        _game.World.RunFrames(30);
        Assert.Equal(1f, _game.Player.Transform.LocalScale.X);
        Assert.Equal(5f, _game.PlayerBody.Velocity.X, 0.1f);
        _game.World.Input.Release(Key.D);
        _game.World.RunFrames(30);
        Assert.Equal(1f, _game.Player.Transform.LocalScale.X);
        Assert.Equal(0f, _game.PlayerBody.Velocity.X, 0.01f);
    }

    [Fact]
    public void Q_brings_out_the_next_carried_gun()
    {
        // Picking up the rifle puts it in hand and the pistol among the carried guns. The two
        // presses therefore go to the pistol and back, each gun keeping its own rounds.
        PlayWorld.Game.SendCommand(new PickGunCommand("步枪", 20, 30));
        _game.Tap(Key.Q);
        Assert.Equal("手枪 3/1 Idle", PlayWorld.Describe(PlayWorld.Gun));
        _game.Tap(Key.Q);
        Assert.Equal("步枪 20/30 Idle", PlayWorld.Describe(PlayWorld.Gun));
    }

    [Fact]
    public void A_player_turning_five_times_on_a_hazard_is_hurt_once()
    {
        _game.PlacePlayer(1f, -2.5f);
        Assert.True(_game.World.Host.RunUntil(() => PlayWorld.HP.Value < 3, 100));
        // Ten more frames let the player come to rest, and would show a second hurt from the same
        // contact.
        _game.World.RunFrames(10);
        Assert.Equal(2, PlayWorld.HP.Value);

        for (var i = 0; i < 5; i++)
        {
            // Holds the direction of the coming turn, not the present one: a positive scale means
            // the player faces right, so A is tapped next. Alternating the keys also keeps the
            // short runs from adding up.
            var facingLeft = _game.Player.Transform.LocalScale.X > 0f;
            _game.Tap(facingLeft ? Key.A : Key.D);
            Assert.Equal(facingLeft ? -1f : 1f, _game.Player.Transform.LocalScale.X);
            _game.World.RunFrames(3);
        }

        Assert.Equal(2, PlayWorld.HP.Value);
        // Shows that the player is still around the hazard at x = 1, so the unchanged health is
        // not just the result of having walked off it.
        Assert.InRange(_game.Player.Transform.Position.X, 0.6f, 1.4f);
    }

    [Fact]
    public void An_enemy_standing_on_the_players_head_turns_on_every_step_and_hurts_once()
    {
        _game.PlacePlayer(-10f, -3.05f);
        Assert.True(_game.SettleOnGround());
        var enemy = _game.SpareEnemy!;
        // Position comes before activation, so the enemy first takes part in the physics above the
        // player's head, and the zeroed velocity makes it fall from rest.
        enemy.Transform.Position = new Vector3(-10f, -1.5f, 0f);
        enemy.SetActive(true);
        enemy.GetComponent<Engine.Physics.PhysicsBody>()!.Velocity = Vector2.Zero;
        var turns = 0;
        var lastScale = enemy.Transform.LocalScale.X;

        for (var i = 0; i < 100; i++)
        {
            _game.World.RunFrame();
            turns += enemy.Transform.LocalScale.X != lastScale ? 1 : 0;
            lastScale = enemy.Transform.LocalScale.X;
        }

        Assert.True(enemy.Transform.Position.Y > -2.5f, $"the enemy stands on the player, at {enemy.Transform.Position}");
        // Up to 20 of the 100 frames may pass without a turn, which leaves time for the fall.
        Assert.True(turns > 80, $"turned {turns} times");
        Assert.Equal(2, PlayWorld.HP.Value);
    }

}
