/*
 * Plays through several scenes in a row, using screen buttons and keys, to check what carries over
 * between them and what starts again. ClickTheButton finds a button by its text among the controls
 * the recorder kept from the last frame, so a screen must have been drawn before it can be
 * clicked. Place moves the player past the walking, while shots, falls, damage and scene changes
 * run as in play.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Xunit;

namespace Vantorin.Tests;

/// <summary>Whole plays through the real scenes: the start screen, the level, its exit, the game-over screen.</summary>
public sealed class JourneyTests : IDisposable
{
    private readonly ShooterWorld _world = new();

    /// <summary>
    /// Controls pairs a filled rectangle with the text drawn right after it, so without a skin that
    /// fills the buttons there would be none to find.
    /// </summary>
    public JourneyTests() => _world.UseBoxedSkin();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Looked up on each use, because loading the level again brings a new player object.
    /// </summary>
    private static SceneObject Player => SceneObject.FindByTag(Tags.Player)!;

    /// <summary>
    /// Single throws unless exactly one control has this text, so a missing or doubled button fails
    /// the test here.
    /// </summary>
    private void ClickTheButton(string text) => _world.Click(_world.Recorder.Controls().Single(c => c.Text == text).Rect);

    private void Place(float x, float y)
    {
        Player.Transform.Position = new Vector3(x, y, 0f);
        // Clears the speed left from an earlier fall, so that each placement starts from rest.
        Player.GetComponent<PhysicsBody>()!.Velocity = Vector2.Zero;
    }

    [Fact]
    public void A_play_keeps_its_kills_up_to_the_exit_and_the_next_play_starts_afresh()
    {
        _world.Load("GameStart");
        ClickTheButton("开始游戏");
        Assert.Equal("Game", _world.ActiveScene.Name);

        // Shoot the enemy on the floor from the step's edge, facing it.
        var enemy = SceneObject.Find("Enemies")!.Transform.GetChild(0).Owner;
        Place(enemy.Transform.Position.X - 2.5f, -3.05f);
        _world.Host.Input.Press(Key.J);
        _world.Host.RunFrame();
        _world.Host.Input.Release(Key.J);
        Assert.True(_world.Host.RunUntil(() => enemy.IsDestroyed, 120), "the bullet reaches the enemy");
        Assert.Equal(1, Vantorin.Instance.GetSystem<IStatSystem>().KillCount.Value);

        Place(11.8f, -3.05f);
        Assert.True(_world.Host.RunUntil(() => _world.ActiveScene.Name == "GamePass", 30));
        // Gives the new scene a frame to draw its button before the click below looks for it.
        _world.Host.RunFrame();
        Assert.Equal(1, Vantorin.Instance.GetSystem<IStatSystem>().KillCount.Value);

        ClickTheButton("返回首页");
        Assert.Equal("GameStart", _world.ActiveScene.Name);
        ClickTheButton("开始游戏");

        Assert.Equal("Game", _world.ActiveScene.Name);
        // The count was still 1 on the level passed screen, so it is the new play that clears it.
        Assert.Equal(0, Vantorin.Instance.GetSystem<IStatSystem>().KillCount.Value);
        Assert.Equal(3, Vantorin.Instance.GetModel<IPlayerModel>().HP.Value);
    }

    [Fact]
    public void Three_landings_on_the_spikes_end_the_play_and_the_next_play_has_its_three_hit_points()
    {
        _world.Load("GameStart");
        ClickTheButton("开始游戏");
        var hp = Vantorin.Instance.GetModel<IPlayerModel>().HP;

        for (var landing = 1; landing <= 3; landing++)
        {
            // Lifting the player off the spikes makes the next fall a new landing. The first
            // leaves 3 - 1 = 2 hit points, and ten frames of lying there must not take another.
            Place(1f, -1.5f);
            Assert.True(_world.Host.RunUntil(() => hp.Value == 3 - landing, 120), $"landing {landing} hurts");
            if (landing < 3)
            {
                _world.Host.RunFrames(10);
                Assert.Equal(3 - landing, hp.Value);
            }
        }

        _world.Host.RunFrame();
        Assert.Equal("GameOver", _world.ActiveScene.Name);
        ClickTheButton("回到首页");
        ClickTheButton("开始游戏");

        Assert.Equal("Game", _world.ActiveScene.Name);
        // The same HP object, fetched during the first play, shows the restored value in the
        // second.
        Assert.Equal(3, hp.Value);
        Place(1f, -1.5f);
        // One landing in the new play costs one point and does not end it, so no damage is left
        // over from the first.
        Assert.True(_world.Host.RunUntil(() => hp.Value == 2, 120));
        _world.Host.RunFrames(10);
        Assert.Equal("Game", _world.ActiveScene.Name);
    }
}
