/*
 * Pins down where CameraController takes the camera and how fast, by running frames in a PlayWorld
 * and reading the camera's position. The constructor sets up the camera at the origin with a depth
 * of -10, and Target adds the tagged player for it to follow. Tests that check the resting place
 * run 300 frames so that the easing has died out.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Vantorin.Tests;

public sealed class CameraTests : IDisposable
{
    /// <summary>
    /// The field initializer runs before the constructor body, so the world exists when the camera
    /// object is created.
    /// </summary>
    private readonly PlayWorld _world = new();
    private readonly SceneObject _camera;

    public CameraTests()
    {
        _camera = new SceneObject("Main Camera");
        _camera.Transform.Position = new Vector3(0f, 0f, -10f);
        _camera.AddComponent<OrthographicCamera>();
        _camera.AddComponent<CameraController>();
    }

    public void Dispose() => _world.Dispose();

    private static SceneObject Target(float x, float y, bool facingLeft = false)
    {
        var player = new SceneObject("Player") { Tag = Tags.Player };
        player.Transform.Position = new Vector3(x, y, 0f);
        // Facing is expressed by the sign of the X scale, which decides the side the camera leads
        // to.
        player.Transform.LocalScale = new Vector3(facingLeft ? -1f : 1f, 1f, 1f);
        return player;
    }

    /// <summary>
    /// The goal is 3 units ahead and 2 above, held within 5 of the origin on both axes: a player at
    /// (1, 1) facing left gives (-2, 3), while (100, 0) facing right gives 103, cut to 5, and 2.
    /// </summary>
    [Theory]
    [InlineData(100f, 0f, false, 5f, 2f)]
    [InlineData(-100f, -100f, true, -5f, -5f)]
    [InlineData(0f, 100f, true, -3f, 5f)]
    [InlineData(1f, 1f, false, 4f, 3f)]
    [InlineData(1f, 1f, true, -2f, 3f)]
    public void The_camera_settles_ahead_of_and_above_the_player_inside_its_box(float x, float y, bool facingLeft, float cameraX, float cameraY)
    {
        Target(x, y, facingLeft);
        _world.RunFrames(300);
        Assert.Equal(new Vector3(cameraX, cameraY, -10f), _camera.Transform.Position, new Vector3Comparer(0.001f));
    }

    [Fact]
    public void Each_frame_moves_the_camera_five_times_the_frame_time_of_the_way_at_most_all_of_it()
    {
        Target(1f, 1f);
        _world.RunFrame();
        // The goal is (4, 3) and one frame covers a tenth of the way, hence (0.4, 0.3); depth is
        // untouched.
        Assert.Equal(new Vector3(0.4f, 0.3f, -10f), _camera.Transform.Position, new Vector3Comparer(0.0001f));

        _world.Host.Clock = new FixedDeltaClock(0.25f);
        // Five times 0.25 is 1.25, which is capped at 1, so the camera lands on the goal without
        // overshooting.
        _world.RunFrame();
        Assert.Equal(new Vector3(4f, 3f, -10f), _camera.Transform.Position, new Vector3Comparer(0.0001f));
    }

    [Fact]
    public void With_no_player_the_camera_stays_and_it_finds_a_new_player_when_the_old_one_is_gone()
    {
        _camera.Transform.Position = new Vector3(1f, 2f, -3f);
        _world.RunFrames(20);
        Assert.Equal(new Vector3(1f, 2f, -3f), _camera.Transform.Position);

        var first = Target(100f, 0f);
        _world.RunFrames(300);
        first.Destroy();
        Target(-100f, 0f, facingLeft: true);
        _world.RunFrames(300);
        Assert.Equal(-5f, _camera.Transform.Position.X, 0.001f);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
