/*
 * Sends requests to a running content server and checks what comes back: bytes, types, ranges,
 * missing files, paths that try to leave the root, and the log. xUnit creates a new instance per
 * test, so each test has its own ServedFolder and its own server. InitializeAsync starts that
 * server before the test body runs; afterwards DisposeAsync stops it and Dispose releases the
 * client and the log writers. Ordinary requests go through HttpClient, while tests with dot
 * segments use RawHttp to keep the target untouched.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Tools.Tests;

public sealed class ContentServerTests : IAsyncLifetime, IDisposable
{
    private readonly ServedFolder _folder = new();
    private readonly HttpClient _client = new();

    public Task InitializeAsync() => _folder.InitializeAsync();

    public Task DisposeAsync() => _folder.DisposeAsync();

    /// <summary>
    /// xUnit calls this after DisposeAsync, so the server has stopped before the log writers it
    /// writes to are disposed.
    /// </summary>
    public void Dispose()
    {
        _client.Dispose();
        _folder.Dispose();
    }

    [Theory]
    [InlineData("a.bundle", "application/octet-stream")]
    [InlineData("VERSION.txt", "text/plain; charset=utf-8")]
    [InlineData("PackageManifest_1.0.json", "application/json")]
    [InlineData("no_extension", "application/octet-stream")]
    [InlineData("scene.x7q.unheardof", "application/octet-stream")]
    public async Task Serves_every_file_with_its_exact_bytes_length_and_type(string name, string contentType)
    {
        // Length and seed both follow from the name, so the content is repeatable and names of
        // different lengths get different sizes: a.bundle has 8 characters and gets 4104 bytes.
        // That row overwrites the 1000-byte bundle the folder was created with.
        byte[] content = new byte[4096 + name.Length];
        new Random(name.Length).NextBytes(content);
        await File.WriteAllBytesAsync(_folder.ChannelFile(name), content);

        using var response = await _client.GetAsync(_folder.Url(name));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(content.Length, response.Content.Headers.ContentLength);
        Assert.Equal(contentType, response.Content.Headers.ContentType?.ToString());
        Assert.Equal(content, await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The bundle is 1000 bytes, so its last offset is 999. A suffix range counts back from the
    /// end, making bytes=-10 start at 990, and an end past the file is cut to 999.
    /// </summary>
    [Theory]
    [InlineData("bytes=100-", 100, 999)]
    [InlineData("bytes=0-9", 0, 9)]
    [InlineData("bytes=-10", 990, 999)]
    [InlineData("bytes=990-5000", 990, 999)]
    [InlineData("bytes=999-999", 999, 999)]
    public async Task Single_range_answers_partial_content_with_those_bytes(string range, int first, int last)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _folder.Url("a.bundle"));
        request.Headers.TryAddWithoutValidation("Range", range);

        using var response = await _client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal($"bytes {first}-{last}/1000", response.Content.Headers.ContentRange?.ToString());
        Assert.Equal(last - first + 1, response.Content.Headers.ContentLength);
        // HTTP ranges include their last byte and C# ranges exclude it, hence the + 1.
        Assert.Equal(_folder.Bundle[first..(last + 1)], await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Offset 1000 is the first one past the bundle, so the first row pins the exact boundary.
    /// </summary>
    [Theory]
    [InlineData("bytes=1000-")]
    [InlineData("bytes=5000-6000")]
    public async Task Unsatisfiable_range_answers_416_with_the_length(string range)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _folder.Url("a.bundle"));
        request.Headers.TryAddWithoutValidation("Range", range);

        using var response = await _client.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
        Assert.Equal("bytes */1000", response.Content.Headers.ContentRange?.ToString());
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("/CDN/PC/DefaultPackage/VelderTest/missing.bundle")]
    [InlineData("/CDN/PC/DefaultPackage/VelderTest/")]
    [InlineData("/CDN/PC")]
    [InlineData("/")]
    public async Task Missing_files_and_folders_are_404_without_a_listing(string path)
    {
        using var response = await _client.GetAsync(_folder.BaseUrl + path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.Equal(0, response.Content.Headers.ContentLength);
        Assert.DoesNotContain("a.bundle", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The targets climb with plain, percent-encoded or backslash dot segments, name the sibling
    /// folder served-evil, or give an absolute path or URL.
    /// </summary>
    [Theory]
    [InlineData("/../outside.txt")]
    [InlineData("/CDN/PC/../../../outside.txt")]
    [InlineData("/%2e%2e/outside.txt")]
    [InlineData("/%2E%2E%2Foutside.txt")]
    [InlineData("/CDN/..%2f..%2foutside.txt")]
    [InlineData("/..%5coutside.txt")]
    [InlineData("/..\\outside.txt")]
    [InlineData("/../served-evil/secret.txt")]
    [InlineData("/%2e%2e/served-evil/secret.txt")]
    [InlineData("//{temp}/outside.txt")]
    [InlineData("/{temp}/outside.txt")]
    [InlineData("http://127.0.0.1/../outside.txt")]
    public async Task Traversal_cannot_reach_files_outside_the_root(string target)
    {
        // Temp replaces the placeholder together with the slash before it. If it is /tmp/x, the
        // two rows become //tmp/x/outside.txt and /tmp/x/outside.txt.
        target = target.Replace("/{temp}", _folder.Temp, StringComparison.Ordinal);

        var (status, response) = await RawHttp.GetAsync(_folder.BaseUrl, target);

        Assert.True(status is 400 or 404, $"{target} answered {status}");
        Assert.DoesNotContain(ServedFolder.OutsideSecret, response, StringComparison.Ordinal);
        Assert.DoesNotContain(ServedFolder.SiblingSecret, response, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Dot_segments_that_stay_inside_the_root_still_resolve()
    {
        // Shows that the raw requests above do reach the file provider and are refused there, not lost on the way.
        var (status, response) = await RawHttp.GetAsync(_folder.BaseUrl, "/CDN/PC/../../inside.txt");

        Assert.Equal(200, status);
        Assert.EndsWith("INSIDE", response, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Logs_one_line_per_request_with_method_path_status_bytes_and_time()
    {
        using (await _client.GetAsync(_folder.Url("a.bundle") + "?t=42"))
        {
        }
        using (var ranged = new HttpRequestMessage(HttpMethod.Get, _folder.Url("a.bundle")))
        {
            // An open range from 900 leaves 100 of the 1000 bytes, which is the size the second
            // log line must show.
            ranged.Headers.Range = new RangeHeaderValue(900, null);
            using (await _client.SendAsync(ranged))
            {
            }
        }
        using (await _client.GetAsync(_folder.Url("missing.bundle")))
        {
        }

        // The wait gives up after five seconds and returns what it has, so the count is asserted
        // before the lines are indexed.
        string[] lines = await _folder.WaitForLogLinesAsync(3);
        Assert.Equal(3, lines.Length);
        Assert.Matches(@"^GET /CDN/PC/DefaultPackage/VelderTest/a\.bundle\?t=42 200 1000 B \d+\.\d ms$", lines[0]);
        Assert.Matches(@"^GET /CDN/PC/DefaultPackage/VelderTest/a\.bundle 206 100 B \d+\.\d ms$", lines[1]);
        Assert.Matches(@"^GET /CDN/PC/DefaultPackage/VelderTest/missing\.bundle 404 0 B \d+\.\d ms$", lines[2]);
    }
}
