/*
 * Checks the game clock and its delayed callbacks, step by step at 0.02 s. A task begins as
 * NotStart, takes its start time from the first step that sees it, and fires at a later step once
 * the clock has reached start plus length. Add records each firing with its clock time in _fired,
 * so one list shows both order and moment. The later tests cover a stopped time scale, a scene
 * change, failing callbacks and tasks added while the list is being walked.
 */
using Engine;
using Xunit;

namespace Vantorin.Tests;

public sealed class TimeSystemTests : IDisposable
{
    private readonly PlayWorld _world = new();
    private readonly List<string> _fired = [];
    /// <summary>
    /// Must come after _world, since field initialisers run in textual order and this one asks the
    /// current world for its system.
    /// </summary>
    private readonly ITimeSystem _time = PlayWorld.Game.GetSystem<ITimeSystem>();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The time is read when the callback runs, not when the task is added, so the label tells when
    /// it fired.
    /// </summary>
    private void Add(string name, float seconds) => _time.AddDelayTask(seconds, () => _fired.Add($"{name}@{_time.CurrentSeconds:0.00}"));

    [Fact]
    public void The_clock_sums_the_scaled_frame_times_from_zero()
    {
        Assert.Equal(0f, _time.CurrentSeconds);
        _world.RunFrames(50);
        Assert.Equal(1f, _time.CurrentSeconds, 0.0001f);
    }

    [Fact]
    public void A_task_starts_counting_at_the_next_step_and_fires_at_the_first_step_that_reaches_its_length()
    {
        // Ten seconds pass first, so a start time measured from zero instead of from the clock
        // would be noticed.
        _world.RunFrames(500);
        var addedAt = _time.CurrentSeconds;
        Add("three", 3f);
        Assert.Equal(DelayTaskState.NotStart, Assert.Single(PlayWorld.Clock.Tasks).State);

        _world.RunFrame();
        var task = Assert.Single(PlayWorld.Clock.Tasks);
        // The start is one step after the adding, so the whole wait is the length plus up to two
        // steps.
        Assert.Equal((DelayTaskState.Started, addedAt + PlayWorld.Step), (task.State, task.StartSeconds));
        Assert.Equal(task.StartSeconds + 3f, task.FinishSeconds);

        Assert.True(_world.Host.RunUntil(() => _fired.Count > 0, 1000));
        Assert.True(_time.CurrentSeconds >= task.FinishSeconds);
        // One step earlier the clock had not reached the finish time, so no due step was missed.
        Assert.True(_time.CurrentSeconds - PlayWorld.Step < task.FinishSeconds);
        Assert.Equal((DelayTaskState.Finish, null), (task.State, task.OnFinish));
        Assert.Empty(PlayWorld.Clock.Tasks);
    }

    [Fact]
    public void A_task_of_zero_seconds_fires_in_the_second_step_after_it_was_added()
    {
        Add("zero", 0f);
        _world.RunFrame();
        Assert.Empty(_fired);
        _world.RunFrame();
        // The step at 0.02 only starts the task, and the one at 0.04 finds it due.
        Assert.Equal(["zero@0.04"], _fired);
    }

    [Fact]
    public void Tasks_falling_due_in_one_step_fire_in_the_order_they_were_added()
    {
        Add("a", 0.49f);
        Add("b", 0.11f);
        Add("c", 0.49f);
        _world.RunFrames(60);
        // All three start at 0.02. Task b is due at 0.13 and fires at 0.14; a and c are due at
        // 0.51 and fire at 0.52, a first because it was added first.
        Assert.Equal(["b@0.14", "a@0.52", "c@0.52"], _fired);
    }

    [Fact]
    public void A_time_scale_of_zero_holds_the_clock_and_every_positive_delay()
    {
        Time.TimeScale = 0f;
        Add("zero", 0f);
        Add("half", 0.49f);
        _world.RunFrames(200);
        // Steps still run while the clock stands still. The zero task starts in one and is due in
        // the next, both at 0.00, while the other waits for 0.49.
        Assert.Equal(["zero@0.00"], _fired);
        Assert.Equal(0f, _time.CurrentSeconds);
        Assert.Equal(DelayTaskState.Started, Assert.Single(PlayWorld.Clock.Tasks).State);

        Time.TimeScale = 1f;
        // Twenty-four steps bring the clock to 0.48, just short of 0.49, and the next one to 0.50.
        _world.RunFrames(24);
        Assert.Equal(["zero@0.00"], _fired);
        _world.RunFrame();
        Assert.Equal(["zero@0.00", "half@0.50"], _fired);
    }

    [Fact]
    public void The_clock_and_its_tasks_go_on_in_the_next_scene()
    {
        _world.Host.World.Scenes.Register("Next", _ => { });
        _world.RunFrames(10);
        Add("late", 0.99f);
        _world.RunFrames(5);

        _world.Host.World.Scenes.Load("Next");
        _world.RunFrames(60);

        // Added at 0.20, the task starts at 0.22, is due at 1.21 and fires at 1.22. A clock reset
        // by the load would give another time.
        Assert.Equal(["late@1.22"], _fired);
        Assert.Equal(1.5f, _time.CurrentSeconds, 0.0001f);
    }

    [Fact]
    public void A_failing_callback_ends_the_step_stays_in_the_list_and_is_not_run_again()
    {
        using var log = CaptureLogSink.Attach();
        var failures = 0;
        Add("before", 0.11f);
        _time.AddDelayTask(0.11f, () =>
        {
            failures++;
            throw new InvalidOperationException("broken callback");
        });
        Add("after", 0.11f);

        Assert.True(_world.Host.RunUntil(() => failures > 0, 100));
        // The exception leaves the walk over the tasks, so the third task, due in the same step,
        // has to wait until 0.16.
        Assert.Equal(["before@0.14"], _fired);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("broken callback", StringComparison.Ordinal));

        _world.RunFrame();
        Assert.Equal(["before@0.14", "after@0.16"], _fired);

        _world.RunFrames(100);
        Assert.Equal(1, failures);
        var stuck = Assert.Single(PlayWorld.Clock.Tasks);
        // The state is already Finish when the callback runs, which keeps it from running again.
        // Clearing OnFinish and removing the task come after the callback, so neither happened.
        Assert.Equal(DelayTaskState.Finish, stuck.State);
        Assert.NotNull(stuck.OnFinish);
    }

    [Fact]
    public void A_task_added_without_a_callback_fails_when_it_falls_due_and_stays_in_the_list()
    {
        using var log = CaptureLogSink.Attach();
        _time.AddDelayTask(0f, null!);
        _world.RunFrames(3);
        // The task falls due in the second step, and the third shows that the failure is logged
        // once only.
        Assert.Single(log.Texts(LogLevel.Error));
        Assert.Equal(DelayTaskState.Finish, Assert.Single(PlayWorld.Clock.Tasks).State);
    }

    [Theory]
    [InlineData(false, "first@0.04 second@0.08")]
    [InlineData(true, "first@0.04 second@0.06 tail@0.08")]
    public void A_task_added_by_a_callback_starts_in_the_same_step_only_if_the_walk_reaches_it(bool withFollowingTask, string fired)
    {
        // The first task fires at 0.04 and adds the second to the end of the list. If nothing
        // followed the first, the walk ends there: second starts at 0.06 and fires at 0.08. With
        // tail behind it, the walk goes on through tail to second, which starts at 0.04 and fires
        // at 0.06.
        _time.AddDelayTask(0f, () =>
        {
            _fired.Add($"first@{_time.CurrentSeconds:0.00}");
            Add("second", 0f);
        });
        if (withFollowingTask)
        {
            Add("tail", 0.05f);
        }

        _world.RunFrames(10);
        Assert.Equal(fired, string.Join(" ", _fired));
    }
}
