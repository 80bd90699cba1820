namespace Assets.Tests;

/// <summary>The per-frame running of queued operations within the time slice.</summary>
public sealed class OperationRunnerTests
{
    private sealed class SlowOperation(List<string> journal, string name, int steps) : AssetOperation
    {
        private int _left = steps;

        protected override void OnStart() => Step();

        protected override void OnUpdate() => Step();

        private void Step()
        {
            journal.Add(name);
            Thread.Sleep(10);
            if (--_left == 0)
            {
                Succeed();
            }
        }
    }

    [Fact]
    public void Operations_stop_for_the_frame_once_the_slice_is_spent_and_go_on_where_they_stopped()
    {
        var journal = new List<string>();
        var runner = new OperationRunner { TimeSliceMilliseconds = 25 };
        var operations = Enumerable.Range(0, 8).Select(i => new SlowOperation(journal, "op" + i, steps: 2)).ToArray();
        foreach (var operation in operations)
        {
            runner.Add(operation);
        }

        runner.Update();
        var firstFrame = journal.Count;
        Assert.InRange(firstFrame, 1, 4);
        runner.Update();
        Assert.Equal("op" + firstFrame, journal[firstFrame]);

        for (var frame = 0; frame < 40 && runner.Count > 0; frame++)
        {
            runner.Update();
        }

        Assert.Equal(0, runner.Count);
        Assert.All(operations, o => Assert.Equal(OperationStatus.Succeed, o.Status));
        Assert.Equal(16, journal.Count);
    }

    [Fact]
    public void Higher_priorities_start_first_and_a_tiny_slice_still_makes_progress()
    {
        var journal = new List<string>();
        var runner = new OperationRunner { TimeSliceMilliseconds = 1 };
        runner.Add(new SlowOperation(journal, "low", 1));
        runner.Add(new SlowOperation(journal, "high", 1) { Priority = 100 });
        runner.Update();
        Assert.Equal(["high"], journal);
        runner.Update();
        Assert.Equal(["high", "low"], journal);
    }

    private sealed class BrokenOperation : AssetOperation
    {
        protected override void OnStart() => throw new InvalidOperationException("broken on purpose");

        protected override void OnUpdate()
        {
        }
    }

    [Fact]
    public void A_completion_handler_added_after_the_end_runs_at_once_and_a_fault_ends_only_its_operation()
    {
        using var log = Engine.CaptureLogSink.Attach();
        var journal = new List<string>();
        var runner = new OperationRunner();
        var broken = new BrokenOperation();
        var done = new SlowOperation(journal, "done", 1);
        var completions = 0;
        done.Completed += _ => completions++;
        runner.Add(broken);
        runner.Add(done);
        runner.Update();
        Assert.Equal(1, completions);
        done.Completed += _ => completions++;
        Assert.Equal(2, completions);
        Assert.True(done.Task.IsCompletedSuccessfully);
        Assert.Equal((OperationStatus.Failed, "broken on purpose"), (broken.Status, broken.Error));
        Assert.True(broken.Task.IsCompletedSuccessfully, "an operation's task never faults");
        Assert.Equal(0, runner.Count);
    }
}
