/*
 * Checks the laid-out level against the follow camera, first by geometry and then by play. Corners
 * walks three root objects and yields world points, which the first test compares with the widest
 * area the view can cover. The second test places the player, lets the camera settle and reads
 * both back in screen pixels. Both rest on the camera's centre staying within -5 to 5 on each
 * axis.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Xunit;

namespace Vantorin.Tests;

/// <summary>The "Game" level as laid out: everything the follow camera can be made to show.</summary>
public sealed class LevelLayoutTests : IDisposable
{
    private readonly GameScene _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>The corners of every collider and sprite of the level, its enemies and its items.</summary>
    private static IEnumerable<Vector2> Corners()
    {
        foreach (var root in new[] { "Level", "Enemies", "Items" })
        {
            foreach (var t in SceneObject.Find(root)!.Transform.SelfAndDescendants())
            {
                // A collider decides the size even when a sprite is present, and a sprite alone
                // counts as one unit square. With neither, the size is zero and both corners fall
                // on the object's own position, so plain grouping objects are checked too.
                var size = t.Owner.GetComponent<Collider>() is { } collider ? collider.Size : t.Owner.GetComponent<SpriteDrawer>() is not null ? Vector2.One : Vector2.Zero;
                foreach (var corner in new[] { new Vector2(-0.5f, -0.5f), new Vector2(0.5f, 0.5f) })
                {
                    var world = Vector3.Transform(new Vector3(corner * size, 0f), t.WorldMatrix);
                    yield return new Vector2(world.X, world.Y);
                }
            }
        }
    }

    [Fact]
    public void The_whole_level_lies_where_the_camera_inside_its_box_can_show_it()
    {
        var camera = _game.Camera.GetComponent<OrthographicCamera>()!;
        var halfWidth = camera.VisibleWidth / 2f;
        var halfHeight = camera.VisibleHeight / 2f;

        Assert.All(Corners(), c =>
        {
            // The eye reaches 5 at most and sees half a view beyond that, so the bound is the sum
            // of the two.
            Assert.InRange(c.X, -5f - halfWidth, 5f + halfWidth);
            Assert.InRange(c.Y, -5f - halfHeight, 5f + halfHeight);
        });
    }

    [Theory]
    [InlineData(-11f, -3.05f)]
    [InlineData(10.5f, -3.05f)]
    [InlineData(-4f, -1.35f)]
    public void Wherever_the_player_stands_it_and_the_floor_under_it_are_in_view(float x, float y)
    {
        _game.RemoveEnemies();
        _game.PlacePlayer(x, y, facingLeft: x > 0f);
        _game.World.RunFrames(200);
        var camera = _game.Camera.GetComponent<OrthographicCamera>()!;
        var eye = _game.Camera.Transform.Position;

        Assert.InRange(eye.X, -5f, 5f);
        Assert.InRange(eye.Y, -5f, 5f);
        var screen = camera.WorldToScreenPoint(_game.Player.Transform.Position);
        Assert.InRange(screen.X, 0f, 1280f);
        Assert.InRange(screen.Y, 0f, 720f);
        // Screen Y grows downwards, so a floor top at or above the bottom edge gives a value of at
        // most 720.
        var floor = camera.WorldToScreenPoint(new Vector3(x, -3.5f, 0f));
        Assert.True(floor.Y <= 720f, $"the floor's top at {floor.Y}");
    }
}
