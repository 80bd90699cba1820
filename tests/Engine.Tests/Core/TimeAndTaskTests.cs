/*
 * Pins down how a world's frames drive time, awaited frame tasks and routines. Each test makes a
 * HeadlessHost, often with a FixedDeltaClock so that a frame lasts a known time, then runs frames
 * by hand and compares a journal or a completion flag with the frame arithmetic. Nothing advances
 * between RunFrame calls except work on pool threads, so tests that use Task.Run pump frames under
 * a wall-clock limit. Time.TimeScale is set through a static member and acts on the world that is
 * running.
 */
using System.Collections;
using Engine;
using Xunit;

namespace Engine.Tests.Core;

public sealed class TimeAndTaskTests
{
    [Fact]
    public void Time_scale_stretches_and_stops_scaled_time_and_fixed_steps()
    {
        using var host = new HeadlessHost(clock: new FixedDeltaClock(0.1f));
        var journal = new List<string>();
        new SceneObject("p").AddComponent(new Probe { Journal = journal });
        host.RunFrames(2);
        Assert.Equal(0.2, host.World.Time.Elapsed, 5);
        // Two frames of 0.1 s make 0.2 s, and ten fixed steps in that span mean a step of 0.02 s.
        Assert.Equal(10, journal.Count(e => e == "p.fixed"));

        Time.TimeScale = 0.5f;
        host.RunFrame();
        // Half speed turns the 0.1 s frame into 0.05 s, which brings Elapsed to 0.25.
        Assert.Equal(0.05f, host.World.Time.ScaledFrameDelta, 5);

        Time.TimeScale = 0f;
        // Fixed steps from the earlier frames must go, or the DoesNotContain check below would
        // find them.
        journal.Clear();
        host.RunFrames(5);
        Assert.Equal(0.25, host.World.Time.Elapsed, 5);
        Assert.DoesNotContain("p.fixed", journal);
        // Updates still run at scale zero, once per frame, and the frame count goes on too: 2 + 1
        // + 5 = 8.
        Assert.Equal(5, journal.Count(e => e == "p.update"));
        Assert.Equal(8, host.World.Time.FrameCount);
    }

    [Fact]
    public void Delay_counts_scaled_time_from_the_next_frame()
    {
        using var host = new HeadlessHost(clock: new FixedDeltaClock(0.1f));
        var delay = FrameTasks.Delay(250);

        // Two frames give 200 of the 250 ms. The ten paused frames add nothing, and the first
        // frame after the pause reaches 300 ms.
        host.RunFrames(2);
        Assert.False(delay.IsCompleted);

        Time.TimeScale = 0f;
        host.RunFrames(10);
        Assert.False(delay.IsCompleted);

        Time.TimeScale = 1f;
        host.RunFrame();
        Assert.True(delay.IsCompletedSuccessfully);
    }

    [Fact]
    public void Awaits_resume_on_the_main_thread_at_the_update_point()
    {
        using var host = new HeadlessHost();
        var mainThread = Environment.CurrentManagedThreadId;
        var steps = new List<(string Step, int Frame, int Thread)>();
        var flag = false;

        // Covers three kinds of await: a frame wait, a pool task and a condition. The part before
        // the first await runs inside the call to Flow, before any frame.
        async Task Flow()
        {
            steps.Add(("begin", Time.FrameCount, Environment.CurrentManagedThreadId));
            await FrameTasks.NextFrame();
            steps.Add(("next", Time.FrameCount, Environment.CurrentManagedThreadId));
            // The work finishes on a pool thread, yet the code after it must resume on the main
            // thread, which the thread ids recorded in steps prove.
            await Task.Run(() => Environment.CurrentManagedThreadId);
            steps.Add(("pool", Time.FrameCount, Environment.CurrentManagedThreadId));
            await FrameTasks.WaitUntil(() => flag);
            steps.Add(("until", Time.FrameCount, Environment.CurrentManagedThreadId));
        }

        var flow = Flow();
        // How many frames pass before the pool task ends is unpredictable, so this wait is limited
        // by time. The flag is raised after the third step, so WaitUntil begins with a false
        // condition.
        Assert.True(host.RunUntil(() => steps.Count == 3, TimeSpan.FromSeconds(10)));
        flag = true;
        host.RunUntil(() => flow.IsCompleted, maxFrames: 10);

        Assert.True(flow.IsCompletedSuccessfully);
        Assert.Equal(["begin", "next", "pool", "until"], steps.Select(s => s.Step));
        Assert.All(steps, s => Assert.Equal(mainThread, s.Thread));
        Assert.Equal(1, steps[1].Frame);
    }

    [Fact]
    public void The_update_point_runs_continuations_then_assets_then_the_event_bus_between_update_and_late_update()
    {
        using var host = new HeadlessHost();
        var order = new List<string>();
        // Registered in the reverse of the expected order, so the result shows that
        // UpdatePointOrder decides and not the order of registration.
        host.World.AddUpdatePointWork(UpdatePointOrder.PostedMessages, () => order.Add("bus"));
        host.World.AddUpdatePointWork(UpdatePointOrder.QueuedOperations, () => order.Add("assets"));
        new SceneObject("p").AddComponent(new Probe { Journal = order });
        host.RunFrame();

        async Task Resume()
        {
            await FrameTasks.NextFrame();
            order.Add("continuation");
        }

        // Drops what the first frame wrote, so the journal holds a single frame.
        order.Clear();
        Resume().Forget();
        host.RunFrame();

        // Fixed steps are filtered out because their number depends on the clock, which this test
        // does not set.
        Assert.Equal(["p.update", "continuation", "assets", "bus", "p.late", "p.gui"], order.Where(e => !e.EndsWith(".fixed", StringComparison.Ordinal)));
    }

    [Fact]
    public void Frame_waits_are_refused_off_the_main_thread()
    {
        using var host = new HeadlessHost();
        var offThread = Task.Run(() => FrameTasks.Delay(10));
        Assert.True(host.RunUntil(() => offThread.IsCompleted, TimeSpan.FromSeconds(10)));
        // Task.Run wraps the failure in an AggregateException, so the refusal itself is the inner
        // exception.
        Assert.IsType<InvalidOperationException>(offThread.Exception?.InnerException);
    }

    [Fact]
    public void Scheduled_cancellation_fires_after_scaled_seconds()
    {
        using var host = new HeadlessHost(clock: new FixedDeltaClock(0.25f));
        using var source = new CancellationTokenSource();
        // At 0.25 s a frame, 3 s takes 12 frames: 11 frames give 2.75 s and must not cancel yet.
        source.CancelAfterScaled(3f);
        host.RunFrames(11);
        Assert.False(source.IsCancellationRequested);
        host.RunFrame();
        Assert.True(source.IsCancellationRequested);
    }

    [Fact]
    public void A_dropped_task_that_faults_is_logged()
    {
        using var log = CaptureLogSink.Attach();
        using var host = new HeadlessHost();

        static async Task Failing()
        {
            await FrameTasks.NextFrame();
            throw new InvalidOperationException("late failure");
        }

        static Task FailingAtOnce() => Task.FromException(new InvalidOperationException("early failure"));

        // One task faults a frame after Forget received it, the other had faulted before the call;
        // both paths have to reach the error log.
        Failing().Forget();
        FailingAtOnce().Forget();
        host.RunFrames(2);

        var errors = log.Texts(LogLevel.Error);
        Assert.Contains(errors, e => e.Contains("late failure", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("early failure", StringComparison.Ordinal));
    }

    /// <summary>
    /// Supplies a routine that leaves a mark after each kind of yield: null, a timed wait and a
    /// nested routine.
    /// </summary>
    private sealed class RoutineHost : SceneComponent
    {
        public List<string> Steps { get; } = [];

        public IEnumerator Counting()
        {
            Steps.Add("c0");
            yield return null;
            Steps.Add("c1");
            yield return new WaitSeconds(0.5f);
            Steps.Add("c2");
            yield return Nested();
            Steps.Add("c3");
        }

        private IEnumerator Nested()
        {
            Steps.Add("n0");
            yield return null;
            Steps.Add("n1");
        }
    }

    [Fact]
    public void Routines_advance_once_per_frame_and_honour_waits()
    {
        using var host = new HeadlessHost(clock: new FixedDeltaClock(0.1f));
        var component = new SceneObject("r").AddComponent<RoutineHost>();
        var routine = component.StartRoutine(component.Counting());
        // StartRoutine runs the body up to its first yield at once, before any frame.
        Assert.Equal(["c0"], component.Steps);

        host.RunFrame();
        Assert.Equal(["c0", "c1"], component.Steps);
        // The 0.5 s wait begins in frame 1, at 0.1 s, so it ends at 0.6 s. Frame 5 is still too
        // early; frame 6 adds c2 and enters the nested routine at once, giving n0 in the same
        // frame.
        host.RunFrames(4);
        Assert.Equal(2, component.Steps.Count);
        host.RunFrame();
        Assert.Equal(["c0", "c1", "c2", "n0"], component.Steps);
        host.RunFrames(2);
        Assert.Equal(["c0", "c1", "c2", "n0", "n1", "c3"], component.Steps);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void Routines_stop_by_handle_by_name_and_all()
    {
        using var host = new HeadlessHost();
        var component = new SceneObject("r").AddComponent<RoutineHost>();
        var byHandle = component.StartRoutine(component.Counting());
        component.StopRoutine(byHandle);
        component.StartRoutine(nameof(RoutineHost.Counting));
        component.StopRoutine(nameof(RoutineHost.Counting));
        component.StartRoutine(component.Counting());
        component.StopAllRoutines();
        host.RunFrames(3);
        // Each of the three starts reaches c0 immediately and is stopped before a frame runs, so a
        // c1 here would betray a stop that did not work.
        Assert.Equal(["c0", "c0", "c0"], component.Steps);
        Assert.Throws<InvalidOperationException>(() => component.StartRoutine("Missing"));
    }
}
