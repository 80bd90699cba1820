/*
 * Checks that the background scroller moves its object along world Z by speed times game time,
 * wrapped into one tile length from the start position. Fixed quarter-second frames make the
 * offsets exact sums. Scroller builds the world and the tile, and each test disposes the host it
 * gets back.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Shell.Tests.GameStart;

public sealed class BhvBackgroundScrollerTests
{
    private static readonly Vector3 Start = new(3f, -4f, 1f);

    /// <summary>Frames of a quarter second each: the scroller reads the world's scaled time since it began.</summary>
    private static (HeadlessHost Host, Transform Tile) Scroller(float speed, float tile)
    {
        var host = new HeadlessHost(clock: new FixedDeltaClock(0.25f));
        var obj = new SceneObject("Background");
        obj.Transform.Position = Start;
        var scroller = obj.AddComponent<BhvBackgroundScroller>();
        scroller.ScrollSpeed = speed;
        scroller.TileSizeZ = tile;
        return (host, obj.Transform);
    }

    /// <summary>
    /// The offset stays from 0 up to, but not including, the tile length, also for negative speeds:
    /// 22 frames at 2 give 11, wrapped to 1, and 4 frames at -2 give -2, wrapped to 8.
    /// </summary>
    [Theory]
    [InlineData(2f, 10f, 10, 5f)]
    [InlineData(2f, 10f, 20, 0f)]
    [InlineData(2f, 10f, 22, 1f)]
    [InlineData(-2f, 10f, 4, 8f)]
    [InlineData(-2f, 10f, 20, 0f)]
    [InlineData(-2f, 10f, 21, 9.5f)]
    public void The_offset_along_world_z_wraps_after_one_tile(float speed, float tile, int frames, float offset)
    {
        var (host, tile0) = Scroller(speed, tile);
        using (host)
        {
            host.RunFrames(frames);

            Assert.Equal(Start.X, tile0.Position.X);
            Assert.Equal(Start.Y, tile0.Position.Y);
            Assert.Equal(Start.Z + offset, tile0.Position.Z, 4);
        }
    }

    [Fact]
    public void Paused_game_time_holds_the_background_still()
    {
        var (host, tile) = Scroller(2f, 10f);
        using (host)
        {
            // Three frames move the tile 1.5 from its start, so a jump back to the start would
            // fail too.
            host.RunFrames(3);
            var before = tile.Position;

            Time.TimeScale = 0f;
            host.RunFrames(8);

            Assert.Equal(before, tile.Position);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-10f)]
    [InlineData(float.NaN)]
    public void Without_a_positive_tile_length_the_background_stays_at_its_start(float tile)
    {
        var (host, transform) = Scroller(2f, tile);
        using (host)
        {
            host.RunFrames(7);

            Assert.Equal(Start, transform.Position);
        }
    }
}
