/*
 * Runs the diagnostic component in a shooter world and checks the number, values and spacing of
 * the lines it logs.
 */
using System.Globalization;
using Engine;
using Xunit;

namespace Vantorin.Tests;

public sealed class TimeSystemTestTests
{
    [Fact]
    public void The_diagnostic_logs_the_game_time_when_it_starts_and_again_three_seconds_later()
    {
        using var world = new ShooterWorld();
        world.Host.RunFrames(30);
        using var log = CaptureLogSink.Attach();

        new SceneObject("diagnostic").AddComponent<TimeSystemTest>();
        world.Host.RunFrames(60 * 3);
        var early = log.Texts(LogLevel.Info).ToList();
        world.Host.RunFrames(5);

        var times = log.Texts(LogLevel.Info).Select(t => float.Parse(t, CultureInfo.InvariantCulture)).ToList();
        Assert.Single(early);
        Assert.Equal(2, times.Count);
        // 30 frames pass before the component is added, so its first line comes in frame 31, at
        // 31/60 s.
        Assert.Equal(31f / 60f, times[0], 3);
        Assert.InRange(times[1] - times[0], 3f, 3f + (3f / 60f));
    }
}
