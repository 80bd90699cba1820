/*
 * Runs requests against a content server that serves files and injects faults by file name, and
 * pins the time-out to an exact frame. The constructor points the static HttpHost at the server
 * and writes a version file; Dispose undoes this after each test, as xUnit creates a new instance
 * per test. Time-out tests use frames of 0.125 s and then stop scaled time while the abort
 * completes, so frame counts stay exact however long the real wait takes.
 */
using Engine;
using TestSupport;
using Xunit;

namespace Shell.Tests.Public;

public sealed class RequestTests : IDisposable
{
    /// <summary>
    /// Relative, without a leading slash. It has to match the path GetHostServerVersionPath builds
    /// from the default settings, or the server would not find the file.
    /// </summary>
    private const string VersionFile = "CDN/PC/DefaultPackage/VelderTest/VERSION.txt";

    /// <summary>An exact binary fraction: 3 s of scaled time are exactly 24 frames.</summary>
    private const float Eighth = 0.125f;

    private static readonly TimeSpan RealLimit = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Field initializers run before the constructor body, so the scope captures HttpHost before it
    /// is replaced.
    /// </summary>
    private readonly LaunchSettingsScope _settings = new();
    private readonly TestContentServer _server = TestContentServer.StartEmpty();
    private readonly CaptureLogSink _log = CaptureLogSink.Attach();

    public RequestTests()
    {
        HttpHelper.HttpHost = _server.BaseUrl;
        _server.WriteFile(VersionFile, "1.0.1");
    }

    public void Dispose()
    {
        _log.Dispose();
        _server.Dispose();
        _settings.Dispose();
    }

    /// <summary>
    /// Counts afresh from the log at each read, so a test can check it between steps.
    /// </summary>
    private int Timeouts => _log.Texts(LogLevel.Info).Count(t => t == "Timeout!");

    [Fact]
    public void A_served_file_yields_its_body_and_the_request_is_logged()
    {
        using var host = new HeadlessHost(clock: new RealTimeClock());
        var url = HttpHelper.GetHostServerVersionPath("VERSION.txt");

        var request = HttpHelper.Request(url);

        Assert.True(host.RunUntil(() => request.IsCompleted, RealLimit));
        Assert.Equal("1.0.1"u8.ToArray(), ResultOf(request));
        // Compares the whole list, so any further info message, a time-out included, fails the
        // test.
        Assert.Equal(["发起请求" + url], _log.Texts(LogLevel.Info));
    }

    public enum Failure
    {
        NotFound,
        ServerError,
        BodyCutShort,
        NobodyListening,
        MalformedAddress,
    }

    [Theory]
    [InlineData(Failure.NotFound)]
    [InlineData(Failure.ServerError)]
    [InlineData(Failure.BodyCutShort)]
    [InlineData(Failure.NobodyListening)]
    [InlineData(Failure.MalformedAddress)]
    public void A_failed_request_yields_null_without_an_error(Failure failure)
    {
        // Cases that only add a fault keep this address of an existing file; the others replace
        // it.
        var url = _server.BaseUrl + "/" + VersionFile;
        switch (failure)
        {
            case Failure.NotFound:
                url = _server.BaseUrl + "/CDN/PC/DefaultPackage/VelderTest/MISSING.txt";
                break;
            case Failure.ServerError:
                _server.Faults.Add("VERSION.txt", new Fault { Status = 500 });
                break;
            case Failure.BodyCutShort:
                // The five-byte "1.0.1" would be complete before a cut at 100 bytes, so a
                // 65,536-byte body takes its place.
                _server.WriteFile(VersionFile, new byte[64 * 1024]);
                _server.Faults.Add("VERSION.txt", new Fault { TruncateAfterBytes = 100 });
                break;
            case Failure.NobodyListening:
                url = $"http://127.0.0.1:{ClosedPort()}/VERSION.txt";
                break;
            case Failure.MalformedAddress:
                url = "not a url";
                break;
        }

        using var host = new HeadlessHost(clock: new RealTimeClock());

        var request = HttpHelper.Request(url);

        Assert.True(host.RunUntil(() => request.IsCompleted, RealLimit));
        Assert.Null(ResultOf(request));
        Assert.Equal(0, Timeouts);
        Assert.Empty(_log.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_stalled_server_is_given_up_after_exactly_three_seconds_of_scaled_time()
    {
        _server.Faults.Add("VERSION.txt", new Fault { Stall = true });
        using var host = new HeadlessHost(clock: new FixedDeltaClock(Eighth));

        var request = HttpHelper.Request(HttpHelper.GetHostServerVersionPath("VERSION.txt"));
        // 23 frames of 0.125 s are 2.875 s. The single frame below brings scaled time to exactly 3
        // s and must trigger the time-out.
        host.RunFrames(23);
        Assert.False(request.IsCompleted);

        host.RunFrame();
        AwaitAbortWithTimeStopped(host, request);

        Assert.Null(ResultOf(request));
        Assert.Equal(1, Timeouts);
        Assert.Empty(_log.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_stopped_time_scale_holds_the_time_out_and_the_request_waits_for_the_server()
    {
        // The answer comes after 400 ms of real time, while the fixed-step frames run much faster
        // than that.
        _server.Faults.Add("VERSION.txt", new Fault { DelayMs = 400 });
        using var host = new HeadlessHost(clock: new FixedDeltaClock(Eighth));
        host.World.Time.TimeScale = 0f;

        var request = HttpHelper.Request(HttpHelper.GetHostServerVersionPath("VERSION.txt"));

        Assert.True(host.RunUntil(() => request.IsCompleted, RealLimit));
        // Guards the test itself: more than 24 frames must have run, otherwise the missing
        // time-out would prove nothing.
        Assert.True(host.World.Time.UnscaledElapsed > 3, "the frames did not outlast the time-out");
        Assert.Equal("1.0.1"u8.ToArray(), ResultOf(request));
        Assert.Equal(0, Timeouts);
    }

    [Fact]
    public void Two_requests_in_flight_time_out_each_on_its_own_clock()
    {
        _server.Faults.Add("VERSION.txt", new Fault { Stall = true });
        using var host = new HeadlessHost(clock: new FixedDeltaClock(Eighth));
        var url = HttpHelper.GetHostServerVersionPath("VERSION.txt");

        var first = HttpHelper.Request(url);
        host.RunFrames(12);
        var second = HttpHelper.Request(url);

        // After 24 frames in total the first request is at 3 s and the second, begun at frame 12,
        // at 1.5 s.
        host.RunFrames(12);
        AwaitAbortWithTimeStopped(host, first);
        Assert.Null(ResultOf(first));
        Assert.Equal(1, Timeouts);
        Assert.False(second.IsCompleted, "the second request was given up with the first");

        // 1.5 of the second request's 3 seconds have passed.
        host.World.Time.TimeScale = 1f;
        // 11 more frames take the second request to 2.875 s, and the next one to exactly 3 s.
        host.RunFrames(11);
        Assert.False(second.IsCompleted);
        host.RunFrame();
        AwaitAbortWithTimeStopped(host, second);

        Assert.Null(ResultOf(second));
        Assert.Equal(2, Timeouts);
    }

    /// <summary>
    /// The abort travels through the HTTP client's threads before it resumes at an update point; stop scaled time
    /// meanwhile, so that waiting for it in real time gives no other time-out a head start.
    /// </summary>
    private static void AwaitAbortWithTimeStopped(HeadlessHost host, Task request)
    {
        // The scale stays at zero on return, so a caller that needs more scaled time must set it
        // back to 1.
        host.World.Time.TimeScale = 0f;
        Assert.True(host.RunUntil(() => request.IsCompleted, RealLimit));
    }

    /// <summary>The result of a task the frames have already completed; it must not have faulted.</summary>
    private static byte[]? ResultOf(Task<byte[]?> task)
    {
        Assert.True(task.IsCompletedSuccessfully);
        return task.Result;
    }

    /// <summary>
    /// Binds to a system-chosen port, reads its number and releases it, so that a connection
    /// attempt there finds no listener.
    /// </summary>
    private static int ClosedPort()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
