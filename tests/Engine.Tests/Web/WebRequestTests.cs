/*
 * Runs WebRequest against a local test server and checks the result, status, body and error it
 * ends with. The server's faults, keyed by file name, produce error statuses, cut-off bodies and
 * stalls. A send is started without being awaited, and the test thread then runs host frames until
 * the task completes or 20 seconds pass, because it must stay free to drive the host.
 */
using System.Text;
using Engine;
using TestSupport;
using Xunit;

namespace Engine.Tests.Web;

public sealed class WebRequestTests
{
    /// <summary>
    /// Returns as soon as the send is under way. The caller owns the request, and must run the host
    /// until the task completes before reading the result.
    /// </summary>
    private static (WebRequest Request, Task Send) Start(string url, CancellationToken token = default)
    {
        var request = WebRequest.Get(url);
        return (request, request.SendAsync(token));
    }

    [Fact]
    public void A_body_arrives_as_bytes_and_text_on_the_main_thread()
    {
        using var server = TestContentServer.StartEmpty();
        server.WriteFile("hello.txt", "你好, world");
        using var host = new HeadlessHost(clock: new RealTimeClock());
        var mainThread = Environment.CurrentManagedThreadId;
        // No managed thread has the id -1, so the final comparison fails if the continuation never
        // ran.
        var resumedOn = -1;

        // Records the thread on which the code after the await resumes; the host's frames must
        // bring it back to the test's own thread.
        async Task Fetch(WebRequest request)
        {
            await request.SendAsync();
            resumedOn = Environment.CurrentManagedThreadId;
        }

        using var request = WebRequest.Get($"{server.BaseUrl}/hello.txt");
        var flow = Fetch(request);
        Assert.True(host.RunUntil(() => flow.IsCompleted, TimeSpan.FromSeconds(20)));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("你好, world", request.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("你好, world"), request.Bytes);
        Assert.Equal(mainThread, resumedOn);
    }

    [Theory]
    [InlineData(404, WebRequestResult.ErrorStatus)]
    [InlineData(500, WebRequestResult.ErrorStatus)]
    public void An_error_status_is_a_protocol_error(int status, WebRequestResult expected)
    {
        using var server = TestContentServer.StartEmpty();
        server.WriteFile("f.txt", "x");
        server.Faults.Add("f.txt", new Fault { Status = status });
        using var host = new HeadlessHost(clock: new RealTimeClock());
        var (request, send) = Start($"{server.BaseUrl}/f.txt");
        using (request)
        {
            Assert.True(host.RunUntil(() => send.IsCompleted, TimeSpan.FromSeconds(20)));
            Assert.Equal(expected, request.Result);
            Assert.Equal(status, request.StatusCode);
            // The server did send a body with the error status, yet it is not exposed; the status
            // code appears in the error text instead.
            Assert.Null(request.Bytes);
            Assert.Contains(status.ToString(System.Globalization.CultureInfo.InvariantCulture), request.Error, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void No_server_is_a_connection_error_and_a_short_body_a_data_error()
    {
        using var server = TestContentServer.StartEmpty();
        server.WriteFile("big.bin", new byte[100_000]);
        server.Faults.Add("big.bin", new Fault { TruncateAfterBytes = 1000 });
        // The same address with its port swapped for 1, where no server is expected to answer.
        var closedPort = server.BaseUrl.Replace(new Uri(server.BaseUrl).Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "1", StringComparison.Ordinal);
        using var host = new HeadlessHost(clock: new RealTimeClock());
        var (refused, refusedSend) = Start($"{closedPort}/x");
        var (truncated, truncatedSend) = Start($"{server.BaseUrl}/big.bin");
        using (refused)
        using (truncated)
        {
            // Both requests run at once and share one time limit.
            Assert.True(host.RunUntil(() => refusedSend.IsCompleted && truncatedSend.IsCompleted, TimeSpan.FromSeconds(20)));
            Assert.Equal(WebRequestResult.NoResponse, refused.Result);
            Assert.NotNull(refused.Error);
            // A body cut after 1000 of 100,000 bytes may be reported either way, but the partial
            // bytes must not be handed out.
            Assert.True(truncated.Result is WebRequestResult.UnreadableBody or WebRequestResult.NoResponse, $"got {truncated.Result}");
            Assert.Null(truncated.Bytes);
        }
    }

    [Fact]
    public void Cancelling_the_token_aborts_a_stalled_transfer_with_that_token()
    {
        using var server = TestContentServer.StartEmpty();
        server.WriteFile("slow.txt", "never");
        server.Faults.Add("slow.txt", new Fault { Stall = true });
        // The fixed clock advances 0.1 per frame, so the scaled delay of 1 takes about ten frames,
        // however fast they run.
        using var host = new HeadlessHost(clock: new FixedDeltaClock(0.1f));
        using var source = new CancellationTokenSource();
        source.CancelAfterScaled(1f);
        var (request, send) = Start($"{server.BaseUrl}/slow.txt", source.Token);
        using (request)
        {
            Assert.True(host.RunUntil(() => send.IsCompleted, TimeSpan.FromSeconds(20)));
            // GetResult rethrows the cancellation itself rather than an AggregateException, and
            // ThrowsAny also accepts derived types such as TaskCanceledException.
            var cancelled = Assert.ThrowsAny<OperationCanceledException>(() => send.GetAwaiter().GetResult());
            // The exception must carry the caller's token, so that callers can tell their own
            // cancellation from another.
            Assert.Equal(source.Token, cancelled.CancellationToken);
            Assert.Equal(WebRequestResult.NoResponse, request.Result);
        }
    }
}
