using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Shell.Tests.Public;

/// <summary>
/// A minimal HTTP/1.1 server on 127.0.0.1 and a random port. Each path answers the way the test sets it up,
/// faults included (error status, a body cut short, no answer until released); unknown paths get 404.
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, Func<Stream, CancellationToken, Task>> _routes = new(StringComparer.Ordinal);
    private readonly Task _acceptLoop;
    private int _requestCount;

    public LoopbackHttpServer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptLoop = AcceptAsync();
    }

    public int Port { get; }

    /// <summary>Scheme and host without a trailing slash, as the content server's base address is written.</summary>
    public string BaseAddress => $"http://127.0.0.1:{Port}";

    /// <summary>Requests whose head has been read, answered or not.</summary>
    public int RequestCount => Volatile.Read(ref _requestCount);

    public void Respond(string path, int status, byte[] body) =>
        _routes[path] = (stream, token) => WriteAsync(stream, status, body, body.Length, token);

    /// <summary>Announces <paramref name="declaredLength"/> bytes, sends <paramref name="body"/> and closes the connection.</summary>
    public void RespondTruncated(string path, byte[] body, int declaredLength) =>
        _routes[path] = (stream, token) => WriteAsync(stream, 200, body, declaredLength, token);

    /// <summary>Holds every request for <paramref name="path"/> without an answer until <paramref name="release"/> completes.</summary>
    public void RespondWhenReleased(string path, Task release, byte[] body) =>
        _routes[path] = async (stream, token) =>
        {
            await release.WaitAsync(token);
            await WriteAsync(stream, 200, body, body.Length, token);
        };

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        try
        {
            _acceptLoop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The loop ends with the listener's disposal.
        }

        _stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var path = await ReadRequestPathAsync(stream, _stop.Token);
                Interlocked.Increment(ref _requestCount);
                if (path is not null && _routes.TryGetValue(path, out var answer))
                {
                    await answer(stream, _stop.Token);
                }
                else
                {
                    await WriteAsync(stream, 404, [], 0, _stop.Token);
                }
            }
            catch (Exception ex) when (ex is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
            {
                // The client went away or the server is stopping.
            }
        }
    }

    private static async Task<string?> ReadRequestPathAsync(Stream stream, CancellationToken token)
    {
        var head = new StringBuilder();
        var buffer = new byte[1024];
        while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            var read = await stream.ReadAsync(buffer, token);
            if (read == 0)
            {
                return null;
            }

            head.Append(Encoding.ASCII.GetString(buffer, 0, read));
        }

        var requestLine = head.ToString().Split("\r\n")[0].Split(' ');
        return requestLine.Length >= 2 ? requestLine[1] : null;
    }

    private static async Task WriteAsync(Stream stream, int status, byte[] body, int declaredLength, CancellationToken token)
    {
        var header = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Error")}\r\nContent-Length: {declaredLength}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(header), token);
        await stream.WriteAsync(body, token);
        await stream.FlushAsync(token);
    }
}
