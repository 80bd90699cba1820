using System.Globalization;

namespace ContentServer;

/// <summary>One finished request.</summary>
/// <param name="Method">The HTTP method.</param>
/// <param name="Path">The decoded path followed by the raw query string.</param>
/// <param name="Status">The status sent, or 0 when the connection ended before any response.</param>
/// <param name="Range">The request's Range header, or null.</param>
/// <param name="BytesSent">Body bytes handed to the connection.</param>
/// <param name="Milliseconds">Time from the request's arrival to the end of its response.</param>
public sealed record RequestLogEntry(string Method, string Path, int Status, string? Range, long BytesSent, double Milliseconds)
{
    public string ToLogLine() =>
        string.Create(CultureInfo.InvariantCulture, $"{Method} {Path} {Status} {BytesSent} B {Milliseconds:0.0} ms");
}
