/*
 * Checks that logging survives faulty sinks, that a file sink detaches on disposal, and that a
 * cancelled forgotten task is reported. Sinks are registered on the static Log, so each test has
 * to remove or dispose what it attached, or it would go on receiving lines from later tests.
 */
using Engine;
using TestSupport;
using Xunit;

namespace Engine.Tests.Logging;

public sealed class LogTests
{
    private sealed class BrokenSink : ILogSink
    {
        public void Write(LogEntry entry) => throw new ObjectDisposedException("sink");
    }

    [Fact]
    public void A_broken_sink_misses_its_lines_without_failing_the_caller_or_the_other_sinks()
    {
        var broken = new BrokenSink();
        Log.AddSink(broken);
        try
        {
            using var capture = CaptureLogSink.Attach();
            using var host = new HeadlessHost();
            new SceneObject("bad").AddComponent(new Core.Probe { OnUpdateAction = _ => throw new InvalidOperationException("hook failed") });

            Log.Info("still here");
            host.RunFrames(2);

            Assert.Contains("still here", capture.Texts(LogLevel.Info));
            // The hook throws in both frames, so two errors show that the first exception stopped
            // neither the update loop nor the logging.
            Assert.Equal(2, capture.Texts(LogLevel.Error).Count(t => t.Contains("hook failed", StringComparison.Ordinal)));
        }
        finally
        {
            Log.RemoveSink(broken);
        }
    }

    [Fact]
    public void A_file_sink_appends_lines_and_leaves_the_log_when_disposed()
    {
        using var folder = new TempFolder("log-tests");
        var path = Path.Combine(folder.Path, "nested", "run.log");
        // The inner scope disposes the sink before the file is read. RemoveSink is not called, so
        // disposal itself must detach it, and the line logged afterwards must not appear.
        using (var sink = new FileLogSink(path))
        {
            Log.AddSink(sink);
            Log.Warning("written");
        }

        Log.Info("after disposal");
        var lines = File.ReadAllLines(path);
        Assert.Single(lines);
        Assert.EndsWith("[Warning] written", lines[0], StringComparison.Ordinal);
    }

    [Fact]
    public void A_dropped_task_that_is_cancelled_is_reported_as_a_warning()
    {
        using var capture = CaptureLogSink.Attach();
        using var host = new HeadlessHost();
        using var source = new CancellationTokenSource();

        async Task Waiting() => await FrameTasks.Delay(10_000, source.Token);

        // Waiting runs up to its await before Forget is called, so the delay is already pending
        // when the token is cancelled.
        Waiting().Forget();
        source.Cancel();
        host.RunFrames(2);

        Assert.Single(capture.Texts(LogLevel.Warning));
    }
}
