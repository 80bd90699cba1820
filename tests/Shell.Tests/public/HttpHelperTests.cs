/*
 * Checks how server addresses are built from process-wide launch settings and how a request
 * behaves while a headless host runs frames. The address tests set a platform and static settings
 * inside a LaunchSettingsScope, then compare the built string. The request tests start
 * HttpHelper.Request against a loopback server, then run frames until the returned task completes,
 * since the result is seen at a frame's update point. The clock given to the host decides whether
 * the time-out follows real time or a fixed step per frame.
 */
using System.Text;
using Engine;
using Xunit;

namespace Shell.Tests.Public;

public sealed class HttpHelperTests
{
    // Fast frames outrun the HTTP client: a cancelled transfer is seen some real milliseconds later.
    private static readonly TimeSpan RealTimeLimit = TimeSpan.FromSeconds(10);

    [Theory]
    [InlineData(RunningPlatform.Android, "http://cdn.test/CDN/Android/DefaultPackage/VelderTest/VERSION.txt")]
    [InlineData(RunningPlatform.IPhone, "http://cdn.test/CDN/IPhone/DefaultPackage/VelderTest/VERSION.txt")]
    [InlineData(RunningPlatform.WebGL, "http://cdn.test/CDN/WebGL/DefaultPackage/VelderTest/VERSION.txt")]
    [InlineData(RunningPlatform.Desktop, "http://cdn.test/CDN/PC/DefaultPackage/VelderTest/VERSION.txt")]
    public void Server_paths_follow_the_running_platform(RunningPlatform platform, string expected)
    {
        // Taken before HttpHost is overwritten, because the scope captures the values at
        // construction. Locals declared with using are disposed in reverse, so the host goes first
        // and the settings are restored last.
        using var settings = new LaunchSettingsScope();
        using var host = new HeadlessHost(new EngineSettings { Platform = platform });
        HttpHelper.HttpHost = "http://cdn.test";

        Assert.Equal(expected, HttpHelper.GetHostServerVersionPath("VERSION.txt"));
    }

    /// <summary>
    /// Reads the static settings without a scope, so it holds only while tests that change them put
    /// them back.
    /// </summary>
    [Fact]
    public void Launch_settings_start_with_their_defaults()
    {
        Assert.Equal("1.0.0", PublicData.Version);
        Assert.Equal("DefaultPackage", PublicData.PackageName);
        Assert.Equal("VelderTest", PublicData.Channel);
    }

    /// <summary>
    /// Null and empty content both give the channel folder with its trailing slash. The space and
    /// line feed after 2.0.1 must survive, so the helper may not trim what it is given.
    /// </summary>
    [Theory]
    [InlineData("", "http://cdn.test/CDN/PC/DefaultPackage/VelderTest/")]
    [InlineData(null, "http://cdn.test/CDN/PC/DefaultPackage/VelderTest/")]
    [InlineData("2.0.1 \n", "http://cdn.test/CDN/PC/DefaultPackage/VelderTest/2.0.1 \n")]
    public void Content_is_appended_verbatim_and_missing_content_leaves_the_channel_folder(string? content, string expected)
    {
        using var settings = new LaunchSettingsScope();
        using var host = new HeadlessHost();
        HttpHelper.HttpHost = "http://cdn.test";

        Assert.Equal(expected, HttpHelper.GetHostServerVersionPath(content));
    }

    [Fact]
    public void Paths_use_the_settings_as_they_are_at_the_call()
    {
        using var settings = new LaunchSettingsScope();
        using var host = new HeadlessHost(new EngineSettings { Platform = RunningPlatform.Android });
        HttpHelper.HttpHost = "http://first.test";
        // Built before the settings change and compared afterwards, which shows that the finished
        // string keeps the old host and version.
        var before = HttpHelper.GetHostServerVersionPath(PublicData.Version);

        HttpHelper.HttpHost = "http://second.test";
        PublicData.Version = "3.4.5\r\n";
        // A null package name becomes an empty segment rather than an exception, hence the double
        // slash in "Android//Beta" below.
        PublicData.PackageName = null!;
        PublicData.Channel = "Beta";

        Assert.Equal("http://first.test/CDN/Android/DefaultPackage/VelderTest/1.0.0", before);
        Assert.Equal("http://second.test/CDN/Android//Beta/3.4.5\r\n", HttpHelper.GetHostServerVersionPath(PublicData.Version));
    }

    [Fact]
    public void A_successful_request_yields_the_body_and_logs_the_address()
    {
        using var server = new LoopbackHttpServer();
        var body = Encoding.UTF8.GetBytes("1.2.3");
        server.Respond("/CDN/PC/DefaultPackage/VelderTest/VERSION.txt", 200, body);
        using var log = CaptureLogSink.Attach();
        // Real time keeps the three-second time-out from running ahead of the loopback transfer,
        // as fast fixed-step frames could.
        using var host = new HeadlessHost(clock: new RealTimeClock());
        var url = server.BaseAddress + "/CDN/PC/DefaultPackage/VelderTest/VERSION.txt";

        var request = HttpHelper.Request(url);

        Assert.True(host.RunUntil(() => request.IsCompleted, RealTimeLimit));
        Assert.Equal(body, ResultOf(request));
        Assert.Contains("发起请求" + url, log.Texts(LogLevel.Info));

        // The time-out still due for the finished request fires later and changes nothing.
        host.Clock = new FixedDeltaClock(0.1f);
        // 40 frames of 0.1 s make 4 s, enough to pass the three-second time-out even if none of it
        // had elapsed before the clock was swapped.
        host.RunFrames(40);
        Assert.DoesNotContain("Timeout!", log.Texts(LogLevel.Info));
        Assert.Empty(log.Texts(LogLevel.Error));
    }

    public enum Fault
    {
        NotFound,
        ServerError,
        BodyCutShort,
        NobodyListening,
        MalformedAddress,
    }

    /// <summary>
    /// Each fault must end the same way: a task that completes successfully with null, no time-out
    /// message and no error log. Callers can therefore detect failure from the null alone, without
    /// catching anything.
    /// </summary>
    [Theory]
    [InlineData(Fault.NotFound)]
    [InlineData(Fault.ServerError)]
    [InlineData(Fault.BodyCutShort)]
    [InlineData(Fault.NobodyListening)]
    [InlineData(Fault.MalformedAddress)]
    public void A_failed_request_yields_null_without_an_error(Fault fault)
    {
        using var server = new LoopbackHttpServer();
        string url;
        switch (fault)
        {
            case Fault.ServerError:
                server.Respond("/file", 500, Encoding.UTF8.GetBytes("broken"));
                url = server.BaseAddress + "/file";
                break;
            case Fault.BodyCutShort:
                // Sends 100 bytes under a Content-Length of 1000 and then closes, so the status is
                // 200 and the failure only shows while the body is being read.
                server.RespondTruncated("/file", new byte[100], declaredLength: 1000);
                url = server.BaseAddress + "/file";
                break;
            case Fault.NobodyListening:
                url = $"http://127.0.0.1:{ClosedPort()}/file";
                break;
            case Fault.MalformedAddress:
                url = "not a url";
                break;
            // NotFound lands here: no route is registered for this path, and the server answers
            // unknown paths with 404.
            default:
                url = server.BaseAddress + "/missing.txt";
                break;
        }

        using var log = CaptureLogSink.Attach();
        using var host = new HeadlessHost(clock: new RealTimeClock());

        var request = HttpHelper.Request(url);

        Assert.True(host.RunUntil(() => request.IsCompleted, RealTimeLimit));
        // IsCompleted is also true for a faulted or cancelled task, so this separates a null
        // result from an escaped exception.
        Assert.True(request.IsCompletedSuccessfully);
        Assert.Null(ResultOf(request));
        Assert.DoesNotContain("Timeout!", log.Texts(LogLevel.Info));
        Assert.Empty(log.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_server_that_does_not_answer_times_out_after_three_seconds_of_scaled_time()
    {
        using var server = new LoopbackHttpServer();
        var release = new TaskCompletionSource();
        server.RespondWhenReleased("/slow", release.Task, [1]);
        using var log = CaptureLogSink.Attach();
        using var host = new HeadlessHost(clock: new FixedDeltaClock(0.1f));

        try
        {
            var request = HttpHelper.Request(server.BaseAddress + "/slow");
            // 29 frames of 0.1 s are 2.9 s, just short of the limit. The end is awaited with
            // RunUntil instead of a frame count, because the cancellation takes real time to come
            // back.
            host.RunFrames(29);
            Assert.False(request.IsCompleted, "gave up before 3 seconds");

            Assert.True(host.RunUntil(() => request.IsCompleted, RealTimeLimit));
            Assert.True(request.IsCompletedSuccessfully);
            Assert.Null(ResultOf(request));
            Assert.Single(log.Texts(LogLevel.Info), "Timeout!");
        }
        finally
        {
            // Runs even when an assertion fails, and before the server is disposed, so the held
            // answer is no longer waiting on this task.
            release.SetResult();
        }
    }

    [Fact]
    public void A_stopped_clock_never_times_out_and_the_request_waits_for_the_server()
    {
        using var server = new LoopbackHttpServer();
        var release = new TaskCompletionSource();
        server.RespondWhenReleased("/slow", release.Task, [7, 8, 9]);
        using var log = CaptureLogSink.Attach();
        using var host = new HeadlessHost(clock: new FixedDeltaClock(0.1f));
        // With a scale of zero, frames still run but scaled time stands still, and the time-out
        // counts scaled time.
        host.World.Time.TimeScale = 0f;

        var request = HttpHelper.Request(server.BaseAddress + "/slow");
        // Waits until the server has read the request, so the frames that follow pass while an
        // answer is really outstanding.
        Assert.True(host.RunUntil(() => server.RequestCount == 1, RealTimeLimit));
        // 300 frames of 0.1 s would be 30 s at normal scale, ten times the limit.
        host.RunFrames(300);
        Assert.False(request.IsCompleted);

        release.SetResult();

        Assert.True(host.RunUntil(() => request.IsCompleted, RealTimeLimit));
        Assert.Equal(new byte[] { 7, 8, 9 }, ResultOf(request));
        Assert.DoesNotContain("Timeout!", log.Texts(LogLevel.Info));
    }

    [Fact]
    public void Requests_in_flight_together_time_out_independently()
    {
        using var server = new LoopbackHttpServer();
        var release = new TaskCompletionSource();
        server.RespondWhenReleased("/slow", release.Task, [1]);
        using var log = CaptureLogSink.Attach();
        using var host = new HeadlessHost(clock: new FixedDeltaClock(0.1f));

        try
        {
            var first = HttpHelper.Request(server.BaseAddress + "/slow");
            // Puts the second request about 1.5 s behind the first. If both shared one timer, the
            // second could be given up after only half its time.
            host.RunFrames(15);
            var secondStart = host.World.Time.Elapsed;
            var second = HttpHelper.Request(server.BaseAddress + "/slow");

            Assert.True(host.RunUntil(() => first.IsCompleted, RealTimeLimit));
            Assert.True(host.RunUntil(() => second.IsCompleted, RealTimeLimit));
            // Completion is seen at a frame's update point, so it can only come later than the time-out, never earlier.
            var secondEnd = host.World.Time.Elapsed;

            Assert.Null(ResultOf(first));
            Assert.Null(ResultOf(second));
            // The bound is 2.95 and not 3 because 0.1 has no exact binary form and the summed
            // frame times may fall slightly short. There is no upper bound, since completion may
            // be noticed late.
            Assert.True(secondEnd - secondStart >= 2.95, $"the second request gave up after {secondEnd - secondStart:0.00} s");
            Assert.Equal(2, log.Texts(LogLevel.Info).Count(t => t == "Timeout!"));
        }
        finally
        {
            release.SetResult();
        }
    }

    /// <summary>The result of a task the frames have already completed.</summary>
    private static byte[]? ResultOf(Task<byte[]?> task)
    {
        // Checked first because Result would block on an unfinished task, and this thread is the
        // one that runs the frames.
        Assert.True(task.IsCompletedSuccessfully);
        return task.Result;
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. It is known only after Start, and stopping the
    /// listener leaves an address where connections are refused.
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
