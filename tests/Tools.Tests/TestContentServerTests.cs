/*
 * Exercises TestContentServer and the faults it can inject, as seen by an HTTP client. The
 * constructor writes one 64 KiB bundle to a fresh server; a test then usually adds a rule to
 * Faults, requests the bundle and compares the answer with _bundle or with the server's Requests.
 * xUnit builds a new instance per test, so rules, records and hit counts do not carry over. Tests
 * that stall a request bound their waits with HangGuard.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using TestSupport;

namespace Tools.Tests;

public sealed class TestContentServerTests : IDisposable
{
    private const string BundlePath = "CDN/PC/DefaultPackage/VelderTest/1.0.0/a.bundle";
    private static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(10);

    private readonly TestContentServer _server = TestContentServer.StartEmpty();
    /// <summary>
    /// No client timeout, so that a stalled request ends through a token or the server and not
    /// through HttpClient's own limit.
    /// </summary>
    private readonly HttpClient _client = new() { Timeout = Timeout.InfiniteTimeSpan };
    private readonly byte[] _bundle = new byte[64 * 1024];

    public TestContentServerTests()
    {
        new Random(11).NextBytes(_bundle);
        _server.WriteFile(BundlePath, _bundle);
    }

    private string BundleUrl => $"{_server.BaseUrl}/{BundlePath}";

    /// <summary>
    /// Some tests have already disposed the server by now, so its disposal must tolerate a second
    /// call.
    /// </summary>
    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
    }

    [Fact]
    public async Task Serves_the_root_over_the_loopback_on_a_free_port()
    {
        Assert.Matches(@"^http://127\.0\.0\.1:\d+$", _server.BaseUrl);
        Assert.DoesNotMatch(":0$", _server.BaseUrl);

        Assert.Equal(_bundle, await _client.GetByteArrayAsync(BundleUrl));
    }

    [Fact]
    public async Task Delay_holds_the_answer_back()
    {
        _server.Faults.Add("a.bundle", new Fault { DelayMs = 400 });
        var clock = Stopwatch.StartNew();

        byte[] body = await _client.GetByteArrayAsync(BundleUrl);

        Assert.True(clock.ElapsedMilliseconds >= 390, $"answered after {clock.ElapsedMilliseconds} ms");
        Assert.Equal(_bundle, body);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(503)]
    public async Task Status_answers_with_an_empty_body(int status)
    {
        _server.Faults.Add("a.bundle", new Fault { Status = status });

        using var response = await _client.GetAsync(BundleUrl);

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(0, response.Content.Headers.ContentLength);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Rules_match_the_path_suffix_ignoring_the_query_first_match_wins_and_times_run_out()
    {
        _server.WriteFile("CDN/PC/DefaultPackage/VelderTest/1.0.0/b.bundle", "b");
        // The broader rule is added first and has two uses. Requests one and two, for a and b,
        // spend them and get 500; the third, for a, falls through to the second rule and gets 404;
        // the fourth, for b, finds no rule left and gets 200; the fifth gets 404 again. Each rule
        // ends with 2 hits.
        var first = _server.Faults.Add(".bundle", new Fault { Status = 500 }, times: 2);
        var second = _server.Faults.Add("a.bundle", new Fault { Status = 404 });

        int[] statuses =
        [
            await StatusOf(BundleUrl + "?t=1"),
            await StatusOf(BundleUrl.Replace("a.bundle", "b.bundle", StringComparison.Ordinal)),
            await StatusOf(BundleUrl),
            await StatusOf(BundleUrl.Replace("a.bundle", "b.bundle", StringComparison.Ordinal)),
            await StatusOf(BundleUrl + "?t=2"),
        ];

        Assert.Equal([500, 500, 404, 200, 404], statuses);
        Assert.Equal(2, first.Hits);
        Assert.Equal(2, second.Hits);

        _server.Faults.Clear();
        Assert.Equal(200, await StatusOf(BundleUrl));
    }

    [Fact]
    public async Task Times_hold_under_concurrent_requests()
    {
        var rule = _server.Faults.Add("a.bundle", new Fault { Status = 503 }, times: 5);

        // Forty requests compete for five uses. A count that is not atomic could hand out more
        // than five 503 answers, and the hits must stop at five as well.
        int[] statuses = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => StatusOf($"{BundleUrl}?n={i}")));

        Assert.Equal(5, statuses.Count(s => s == 503));
        Assert.Equal(35, statuses.Count(s => s == 200));
        Assert.Equal(5, rule.Hits);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1000)]
    [InlineData(64 * 1024 - 1)]
    public async Task Truncate_sends_the_real_length_but_cuts_the_body_short(long keep)
    {
        _server.Faults.Add("a.bundle", new Fault { TruncateAfterBytes = keep });

        // Reading just the headers first lets the status and the promised length be checked; with
        // the default buffering, GetAsync itself would fail on the short body.
        using var response = await _client.GetAsync(BundleUrl, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(_bundle.Length, response.Content.Headers.ContentLength);
        var (received, failed) = await ReadAllAsync(response);

        Assert.True(failed, "the client saw a complete body");
        // Bytes already sent can be lost when the connection breaks, so fewer than keep may
        // arrive; those that do must be a prefix of the bundle.
        Assert.True(received.Length <= keep, $"{received.Length} bytes arrived");
        Assert.Equal(_bundle[..received.Length], received);
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => _client.GetByteArrayAsync(BundleUrl));
        Assert.All(_server.Requests, r => Assert.Equal(keep, r.BytesSent));
    }

    [Theory]
    [InlineData(null, 0L, 0)]
    [InlineData(null, 40000L, 40000)]
    [InlineData(null, 65535L, 65535)]
    [InlineData("bytes=1000-", 0L, 1000)]
    public async Task Corrupt_flips_one_byte_of_the_body_and_keeps_its_length(string? range, long at, int fileOffset)
    {
        _server.Faults.Add("a.bundle", new Fault { CorruptAtByte = at });
        using var request = new HttpRequestMessage(HttpMethod.Get, BundleUrl);
        if (range is not null)
        {
            request.Headers.TryAddWithoutValidation("Range", range);
        }

        using var response = await _client.SendAsync(request);
        byte[] body = await response.Content.ReadAsByteArrayAsync();

        // CorruptAtByte counts from the start of the body, not of the file. With bytes=1000- and
        // at 0, the changed byte is file offset 1000, so the expected body is the bundle from 1000
        // - 0 onwards, 64536 bytes.
        byte[] expected = _bundle[(fileOffset - (int)at)..];
        Assert.Equal(expected.Length, body.Length);
        int[] changed = Enumerable.Range(0, body.Length).Where(i => body[i] != expected[i]).ToArray();
        Assert.Equal([(int)at], changed);
        Assert.Equal((byte)~expected[at], body[at]);
    }

    [Fact]
    public async Task Stall_ends_when_the_client_cancels()
    {
        _server.Faults.Add("a.bundle", new Fault { Stall = true });
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));

        // WaitAsync reports a hang as TimeoutException, which is not an
        // OperationCanceledException, so a request that ignores the token fails the test.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => _client.GetAsync(BundleUrl, cancel.Token).WaitAsync(HangGuard));
        // Disposal comes before the look at Requests, to let the server finish with the abandoned
        // request. Status 0 and 0 bytes are what the record holds when no answer was begun.
        await _server.DisposeAsync().AsTask().WaitAsync(HangGuard);

        var record = Assert.Single(_server.Requests);
        Assert.Equal(0, record.Status);
        Assert.Equal(0, record.BytesSent);
    }

    [Fact]
    public async Task Stall_after_the_headers_when_combined_with_truncate()
    {
        _server.Faults.Add("a.bundle", new Fault { Stall = true, TruncateAfterBytes = 100 });

        using var response = await _client.GetAsync(BundleUrl, HttpCompletionOption.ResponseHeadersRead).WaitAsync(HangGuard);
        Assert.Equal(_bundle.Length, response.Content.Headers.ContentLength);
        await using var body = await response.Content.ReadAsStreamAsync();
        byte[] buffer = new byte[_bundle.Length];
        // One hundred bytes is both the minimum asked for and the point where the server stops, so
        // exactly 100 arrive despite the larger buffer. The next read has nothing to return and
        // must end by its token.
        int read = await body.ReadAtLeastAsync(buffer, 100).AsTask().WaitAsync(HangGuard);
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));

        Assert.Equal(100, read);
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => body.ReadAsync(buffer, cancel.Token).AsTask().WaitAsync(HangGuard));
    }

    /// <summary>
    /// Three ways to keep a request open: before the headers, after the headers with no body, and a
    /// delay of ten minutes, far longer than HangGuard.
    /// </summary>
    public static TheoryData<string, Fault> PendingFaults => new()
    {
        { "stall", new Fault { Stall = true } },
        { "stall after headers", new Fault { Stall = true, TruncateAfterBytes = 0 } },
        { "long delay", new Fault { DelayMs = 600_000 } },
    };

    [Theory]
    [MemberData(nameof(PendingFaults))]
    public async Task Disposing_the_server_ends_a_pending_fault_promptly(string name, Fault fault)
    {
        var rule = _server.Faults.Add("a.bundle", fault);
        var pending = _client.GetByteArrayAsync(BundleUrl);
        // Without this wait the server could be gone before the request reached it, and the
        // client's failure would prove nothing about pending faults.
        await WaitUntil(() => rule.Hits == 1, $"the {name} request reaching the server");

        // Dispose is synchronous, so it runs on a pool thread where WaitAsync can put a limit on
        // it.
        await Task.Run(_server.Dispose).WaitAsync(HangGuard);

        await Assert.ThrowsAnyAsync<HttpRequestException>(() => pending.WaitAsync(HangGuard));
    }

    [Fact]
    public async Task Ignore_range_answers_the_whole_file()
    {
        _server.Faults.Add("a.bundle", new Fault { IgnoreRange = true });
        using var request = new HttpRequestMessage(HttpMethod.Get, BundleUrl);
        request.Headers.Range = new RangeHeaderValue(100, null);

        using var response = await _client.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Null(response.Content.Headers.ContentRange);
        Assert.Equal(_bundle, await response.Content.ReadAsByteArrayAsync());
        Assert.Equal("bytes=100-", Assert.Single(_server.Requests).Range);
    }

    [Fact]
    public async Task Requests_record_path_query_status_range_and_bytes_in_order()
    {
        _server.Faults.Add("broken.bundle", new Fault { Status = 500 });
        await _client.GetByteArrayAsync(BundleUrl + "?t=123");
        using (var ranged = new HttpRequestMessage(HttpMethod.Get, BundleUrl))
        {
            ranged.Headers.Range = new RangeHeaderValue(10, 19);
            using (await _client.SendAsync(ranged))
            {
            }
        }
        Assert.Equal(404, await StatusOf($"{_server.BaseUrl}/CDN/missing.bundle"));
        Assert.Equal(500, await StatusOf($"{_server.BaseUrl}/CDN/broken.bundle"));

        // The requests were awaited one after another, which fixes their order. Bytes 10 to 19
        // inclusive make 10. broken.bundle was never written, yet it gets 500 and not 404, so the
        // fault takes precedence over the missing file.
        Assert.Equal(
            [
                new RequestRecord("/" + BundlePath + "?t=123", 200, null, _bundle.Length),
                new RequestRecord("/" + BundlePath, 206, "bytes=10-19", 10),
                new RequestRecord("/CDN/missing.bundle", 404, null, 0),
                new RequestRecord("/CDN/broken.bundle", 500, null, 0),
            ],
            _server.Requests);
    }

    private async Task<int> StatusOf(string url)
    {
        using var response = await _client.GetAsync(url);
        return (int)response.StatusCode;
    }

    /// <summary>
    /// Keeps what arrived before a failure: the memory stream is declared outside the try, so the
    /// catch can still return its bytes. A body that ends quietly but short of Content-Length
    /// counts as failed too. A hang surfaces as TimeoutException, which the filter lets through to
    /// fail the test.
    /// </summary>
    private static async Task<(byte[] Received, bool Failed)> ReadAllAsync(HttpResponseMessage response)
    {
        using var received = new MemoryStream();
        try
        {
            await using var body = await response.Content.ReadAsStreamAsync();
            await body.CopyToAsync(received).WaitAsync(HangGuard);
            return (received.ToArray(), received.Length != response.Content.Headers.ContentLength);
        }
        catch (Exception e) when (e is IOException or HttpRequestException)
        {
            return (received.ToArray(), true);
        }
    }

    private static async Task WaitUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + HangGuard;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"gave up waiting: {what}");
            await Task.Delay(10);
        }
    }
}
