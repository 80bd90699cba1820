/*
 * Runs the enemies of the loaded scene frame by frame and checks how they patrol, fall and hurt
 * the player. xUnit builds a new instance for each test, so a test starts with its own GameScene,
 * which Dispose tears down. The two patrol tests share TurnsOf, which turns the movement into a
 * list of x positions to compare with the edges. The other two place an enemy or the player
 * themselves and watch the ground check or the hit points.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Xunit;

namespace Vantorin.Tests;

public sealed class EnemyTests : IDisposable
{
    private readonly GameScene _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>Where the enemy stood at each of its turns, over the given number of frames.</summary>
    private List<float> TurnsOf(SceneObject enemy, int frames)
    {
        // A turn is a change in the sign of the x scale between two frames, and the position noted
        // is the one after that frame.
        var turns = new List<float>();
        var facing = MathF.Sign(enemy.Transform.LocalScale.X);
        for (var i = 0; i < frames; i++)
        {
            _game.World.RunFrame();
            var now = MathF.Sign(enemy.Transform.LocalScale.X);
            if (now != facing)
            {
                turns.Add(enemy.Transform.Position.X);
                facing = now;
            }
        }

        return turns;
    }

    [Fact]
    public void An_enemy_on_a_step_turns_at_both_edges_and_stays_on_it()
    {
        var enemy = _game.Enemies[1];

        var turns = TurnsOf(enemy, 300);

        Assert.True(turns.Count >= 3, $"turned at {string.Join(", ", turns)}");
        // The first two turns lie at opposite edges, so Min and Max name them whichever way the
        // enemy starts. The third turn is back at the first edge, hence turns[0] against turns[2].
        var (left, right) = (turns.Take(2).Min(), turns.Take(2).Max());
        Assert.InRange(left, 2.75f, 3.15f);
        Assert.InRange(right, 6.85f, 7.25f);
        Assert.Equal(turns[0], turns[2], 0.1f);
        Assert.Equal(-2.1f, enemy.Transform.Position.Y, 0.02f);
        Assert.Equal(2f, MathF.Abs(enemy.GetComponent<PhysicsBody>()!.Velocity.X), 0.05f);
    }

    [Fact]
    public void An_enemy_on_the_floor_turns_at_the_wall_and_at_the_side_of_a_step()
    {
        var enemy = _game.Enemies[2];

        var turns = TurnsOf(enemy, 300);

        Assert.True(turns.Count >= 2, $"turned at {string.Join(", ", turns)}");
        var (left, right) = (turns.Take(2).Min(), turns.Take(2).Max());
        Assert.InRange(left, 7.85f, 8.25f);
        Assert.InRange(right, 11.75f, 12.15f);
        Assert.Equal(-3.1f, enemy.Transform.Position.Y, 0.02f);
    }

    [Fact]
    public void An_enemy_in_the_air_turns_on_every_step_and_keeps_its_velocity_until_it_lands()
    {
        // RemoveEnemies has to come first, because it creates SpareEnemy, which is null until
        // then.
        _game.RemoveEnemies();
        var enemy = _game.SpareEnemy!;
        enemy.Transform.Position = new Vector3(-1.5f, 0f, 0f);
        enemy.SetActive(true);
        var body = enemy.GetComponent<PhysicsBody>()!;
        body.Velocity = Vector2.Zero;
        var ground = enemy.Transform.Find("GroundCheck")!.Owner.GetComponent<Trigger2DCheck>()!;
        _game.World.RunFrame();

        var airborneSteps = 0;
        // EnterCount is read before the frame runs, so the frame of the landing itself must still
        // flip the scale and leave the x velocity at zero. The step limit makes the test fail
        // rather than loop forever if the enemy misses the ground.
        while (ground.EnterCount == 0)
        {
            var scale = enemy.Transform.LocalScale.X;
            _game.World.RunFrame();
            Assert.Equal(-scale, enemy.Transform.LocalScale.X);
            Assert.Equal(0f, body.Velocity.X);
            Assert.True(++airborneSteps < 100);
        }

        _game.World.RunFrames(10);
        Assert.Equal(2f, MathF.Abs(body.Velocity.X), 0.05f);
        Assert.Equal(MathF.Sign(enemy.Transform.LocalScale.X), MathF.Sign(body.Velocity.X));
    }

    [Fact]
    public void Touching_an_enemy_hurts_the_player_once_per_touch()
    {
        var enemy = _game.Enemies[0];
        _game.PlacePlayer(-1f, -3.05f, facingLeft: true);

        Assert.True(_game.World.Host.RunUntil(() => PlayWorld.HP.Value < 3, 300));
        // The extra frames would show a second loss: one touch must leave 3 - 1 = 2.
        _game.World.RunFrames(20);

        Assert.Equal(2, PlayWorld.HP.Value);
        Assert.False(enemy.IsDestroyed);
    }
}
