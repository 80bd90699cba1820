using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Engine;

/// <summary>
/// An HTTP GET whose body is collected in memory. Await <see cref="SendAsync"/> on the main thread: it resumes at
/// the update point. Cancelling the token aborts the transfer and ends the await with a cancellation that carries
/// that token. All requests share one <see cref="HttpClient"/>; transfers are bounded by tokens, not by its time-out.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private static readonly Lazy<HttpClient> s_client = new(() => new HttpClient(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.None,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    });

    private CancellationTokenSource? _abort = new();

    private WebRequest(string url) => Url = url;

    /// <summary>The one client every request of the program uses.</summary>
    public static HttpClient SharedClient => s_client.Value;

    public string Url { get; }

    /// <summary>Largest body accepted; a longer one ends in <see cref="WebRequestResult.UnreadableBody"/>.</summary>
    public long MaxBodyBytes { get; set; } = 64L * 1024 * 1024;

    /// <summary>Asks caches on the way for a fresh copy (for small files that change in place, such as versions).</summary>
    public bool BypassCaches { get; set; }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    public bool IsDone => Result != WebRequestResult.InProgress;

    public int StatusCode { get; private set; }

    public string? Error { get; private set; }

    public byte[]? Bytes { get; private set; }

    public string? Text => Bytes is null ? null : Encoding.UTF8.GetString(Bytes);

    public static WebRequest Get(string url) => new(url ?? throw new ArgumentNullException(nameof(url)));

    public void Abort()
    {
        try
        {
            _abort?.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // already released
        }
    }

    /// <summary>Sends the request; ends with a cancellation carrying <paramref name="token"/> when that token aborts it.</summary>
    public async Task SendAsync(CancellationToken token = default)
    {
        var abort = _abort;
        ObjectDisposedException.ThrowIf(abort is null, this);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(token, abort.Token);
        try
        {
            await TransferAsync(linked.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException ex)
        {
            Result = WebRequestResult.NoResponse;
            Error = "Request aborted";
            if (token.IsCancellationRequested)
            {
                throw new OperationCanceledException("The request was aborted.", ex, token);
            }

            throw;
        }
    }

    private async Task TransferAsync(CancellationToken token)
    {
        HttpResponseMessage response;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, Url);
            if (BypassCaches)
            {
                request.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true };
            }

            response = await SharedClient.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        }
        catch (HttpRequestException ex)
        {
            Fail(WebRequestResult.NoResponse, ex.Message);
            return;
        }
        catch (Exception ex) when (ex is InvalidOperationException or UriFormatException or NotSupportedException)
        {
            Fail(WebRequestResult.NoResponse, $"Bad request address '{Url}': {ex.Message}");
            return;
        }

        using (response)
        {
            StatusCode = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                Fail(WebRequestResult.ErrorStatus, $"HTTP {StatusCode} {response.ReasonPhrase}");
                return;
            }

            try
            {
                Bytes = await ReadBodyAsync(response.Content, token).ConfigureAwait(false);
                Result = WebRequestResult.Success;
            }
            catch (Exception ex) when (ex is HttpRequestException or IOException or InvalidDataException)
            {
                Fail(WebRequestResult.UnreadableBody, ex.Message);
            }
        }
    }

    private async Task<byte[]> ReadBodyAsync(HttpContent content, CancellationToken token)
    {
        if (content.Headers.ContentLength is { } declared && declared > MaxBodyBytes)
        {
            throw new InvalidDataException($"The body of {declared} bytes is larger than the {MaxBodyBytes} allowed.");
        }

        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxBodyBytes)
            {
                throw new InvalidDataException($"The body is larger than the {MaxBodyBytes} bytes allowed.");
            }

            buffer.Write(chunk, 0, read);
        }

        if (content.Headers.ContentLength is { } expected && buffer.Length != expected)
        {
            throw new InvalidDataException($"The body ended after {buffer.Length} of {expected} bytes.");
        }

        return buffer.ToArray();
    }

    private void Fail(WebRequestResult result, string error)
    {
        Result = result;
        Error = error;
    }

    public void Dispose()
    {
        var abort = Interlocked.Exchange(ref _abort, null);
        abort?.Dispose();
    }
}
