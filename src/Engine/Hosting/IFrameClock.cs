using System.Diagnostics;

namespace Engine;

/// <summary>Gives each frame its real (unscaled) length in seconds.</summary>
public interface IFrameClock
{
    float NextDelta();
}

/// <summary>Every frame lasts the same time: tests step frames as fast as they like.</summary>
public sealed class FixedDeltaClock(float delta) : IFrameClock
{
    public float Delta { get; set; } = delta;

    public float NextDelta() => Delta;
}

/// <summary>Each frame lasts the real time since the previous one.</summary>
public sealed class RealTimeClock : IFrameClock
{
    private long _last = Stopwatch.GetTimestamp();

    public float NextDelta()
    {
        var now = Stopwatch.GetTimestamp();
        var delta = (float)Stopwatch.GetElapsedTime(_last, now).TotalSeconds;
        _last = now;
        return delta;
    }
}

/// <summary>
/// Holds the frames to a target rate in real time by sleeping out the rest of each frame, so that
/// scaled-time waits match the wall clock on a host that could step faster.
/// </summary>
public sealed class PacedClock(Func<int> targetFrameRate, int fallbackFrameRate = AppServices.DefaultTargetFrameRate) : IFrameClock
{
    private long _last = Stopwatch.GetTimestamp();

    public float NextDelta()
    {
        var rate = targetFrameRate();
        if (rate <= 0)
        {
            rate = fallbackFrameRate;
        }

        var frame = 1.0 / rate;
        var elapsed = Stopwatch.GetElapsedTime(_last).TotalSeconds;
        if (elapsed < frame)
        {
#pragma warning disable RS0030 // the pacer is the one place the main thread may sleep
            Thread.Sleep(TimeSpan.FromSeconds(frame - elapsed));
#pragma warning restore RS0030
        }

        var now = Stopwatch.GetTimestamp();
        var delta = (float)Stopwatch.GetElapsedTime(_last, now).TotalSeconds;
        _last = now;
        return delta;
    }
}
