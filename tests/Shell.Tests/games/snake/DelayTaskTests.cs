using Engine;
using SnakeGame;
using Xunit;

namespace Shell.Tests.Games.Snake;

/// <summary>The time system's delay tasks, ticked by the scene's per-frame actions with a frame of 0.25 s.</summary>
public sealed class DelayTaskTests
{
    /// <summary>Ticks (frames) in which a task added before the first tick fires, over 10 ticks.</summary>
    [Theory]
    [InlineData(0.3f, true, 0, "3 6 9")]
    [InlineData(0f, true, 0, "2 4 6 8 10")]
    [InlineData(0f, false, 0, "2")]
    [InlineData(0.5f, false, 0, "3")]
    [InlineData(0.75f, true, 0, "4 8")]
    [InlineData(0.3f, true, -1, "3")] // stopped from its own callback
    [InlineData(0.3f, true, 4, "3 6")] // stopped between two firings: exactly one more
    [InlineData(0.3f, true, 3, "3 6")] // stopped after the tick in which it fired
    public void A_task_counts_from_the_tick_after_it_was_added_and_fires_at_the_first_tick_past_its_time(float seconds, bool loop, int stopAfterTick, string expected)
    {
        using var run = SnakeRun.Bare(delta: 0.25f);
        var fired = new List<int>();
        DelayTask? task = null;
        task = SnakeRun.Timer.AddDelayTask(seconds, () =>
        {
            fired.Add(Time.FrameCount);
            if (stopAfterTick < 0)
            {
                task!.StopTask();
            }
        }, loop);

        for (var tick = 1; tick <= 10; tick++)
        {
            run.Host.RunFrame();
            if (tick == stopAfterTick)
            {
                task.StopTask();
            }
        }

        Assert.Equal(expected, string.Join(" ", fired));
        Assert.Equal(2.5f, SnakeRun.Timer.CurrentSeconds);
    }

    [Fact]
    public void A_finished_task_goes_back_to_the_pool_in_its_tick_and_is_handed_out_again()
    {
        using var run = SnakeRun.Bare(delta: 0.25f);
        var calls = new List<string>();
        var first = SnakeRun.Timer.AddDelayTask(0f, () => calls.Add("first"), false);
        var looping = SnakeRun.Timer.AddDelayTask(0.3f, () => calls.Add("loop"), true);
        Assert.NotSame(first, looping);

        run.Host.RunFrames(2);
        Assert.Equal(["first"], calls);

        // The pool holds only the finished one-shot task; the looping one stays on the list.
        var second = SnakeRun.Timer.AddDelayTask(0f, () => calls.Add("second"), false);
        Assert.Same(first, second);
        var third = SnakeRun.Timer.AddDelayTask(0f, () => calls.Add("third"), false);
        Assert.NotSame(first, third);
        Assert.NotSame(looping, third);

        run.Host.RunFrames(2);
        Assert.Equal(["first", "loop", "second", "third"], calls);

        // Both came back, oldest first.
        Assert.Same(second, SnakeRun.Timer.AddDelayTask(1f, () => { }, false));
        Assert.Same(third, SnakeRun.Timer.AddDelayTask(1f, () => { }, false));
    }

    [Fact]
    public void The_game_steps_on_one_task_record_for_its_whole_life()
    {
        using var run = SnakeRun.Arranged([(5, 5), (5, 4)], food: (10, 10));
        var spare = SnakeRun.Timer.AddDelayTask(0f, () => { }, false);
        run.Host.RunFrames(12);
        Assert.Equal(4, run.Events<SnakeMoveEvent>().Count);

        // The step task never finished, so the only record in the pool is the spare one.
        Assert.Same(spare, SnakeRun.Timer.AddDelayTask(0f, () => { }, false));
        Assert.NotSame(spare, SnakeRun.Timer.AddDelayTask(0f, () => { }, false));
    }

    [Fact]
    public void A_callback_may_add_a_task_which_starts_counting_in_the_next_tick()
    {
        using var run = SnakeRun.Bare(delta: 0.25f);
        var fired = new List<string>();
        SnakeRun.Timer.AddDelayTask(0.25f, () =>
        {
            fired.Add($"outer {Time.FrameCount}");
            SnakeRun.Timer.AddDelayTask(0f, () => fired.Add($"inner {Time.FrameCount}"), false);
        }, false);

        run.Host.RunFrames(6);

        Assert.Equal(["outer 2", "inner 4"], fired);
    }

    [Fact]
    public void A_time_scale_of_zero_holds_the_steps()
    {
        using var run = SnakeRun.Arranged([(5, 5)], food: (10, 10));
        run.Host.RunFrames(2);
        Time.TimeScale = 0f;
        run.Host.RunFrames(20);

        Assert.Empty(run.Events<SnakeMoveEvent>());
        Assert.Equal(0.5f, SnakeRun.Timer.CurrentSeconds);

        Time.TimeScale = 1f;
        run.Host.RunFrame();
        Assert.Single(run.Events<SnakeMoveEvent>());
    }
}
