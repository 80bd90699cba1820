/*
 * Opens a TCP connection per call, writes one hand-built GET and returns the status code parsed
 * from the first line together with the whole response, headers included.
 */
using System.Net.Sockets;
using System.Text;

namespace Tools.Tests;

/// <summary>Sends a request line exactly as given: HttpClient would tidy "../" and escapes before they reach the server.</summary>
internal static class RawHttp
{
    public static async Task<(int Status, string Response)> GetAsync(string baseUrl, string target)
    {
        var uri = new Uri(baseUrl);
        using var client = new TcpClient();
        await client.ConnectAsync(uri.Host, uri.Port);
        await using var stream = client.GetStream();
        // "Connection: close" asks the server to end the stream after its answer, which lets
        // ReadToEndAsync below return before its ten-second limit.
        byte[] request = Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: {uri.Authority}\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(request);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        using var reader = new StreamReader(stream, Encoding.Latin1);
        string response = await reader.ReadToEndAsync(timeout.Token);
        // "HTTP/1.1 404 Not Found"
        string[] statusLine = response.Split("\r\n", 2)[0].Split(' ');
        return (int.Parse(statusLine[1], System.Globalization.CultureInfo.InvariantCulture), response);
    }
}
