namespace TestSupport;

/// <summary>A request the test server has finished with.</summary>
/// <param name="Path">The path followed by the query string, as requested.</param>
/// <param name="Status">The status sent, or 0 when the connection ended before any response (a stall, a cancelled delay).</param>
/// <param name="Range">The Range header the client sent, or null.</param>
/// <param name="BytesSent">Body bytes handed to the connection.</param>
public sealed record RequestRecord(string Path, int Status, string? Range, long BytesSent);
