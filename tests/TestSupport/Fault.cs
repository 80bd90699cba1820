namespace TestSupport;

/// <summary>
/// What goes wrong with a matching request. Properties combine: the delay comes first, then the stall or the status,
/// otherwise the file is served with range handling, corruption and truncation applied.
/// </summary>
public sealed record Fault
{
    /// <summary>Wait this long before answering.</summary>
    public int DelayMs { get; init; }

    /// <summary>Answer with this status and an empty body instead of the file.</summary>
    public int? Status { get; init; }

    /// <summary>
    /// Send the real headers (Content-Length included) but only this many body bytes, then close the connection:
    /// the client gets exactly these bytes and then an early end of the body.
    /// </summary>
    public long? TruncateAfterBytes { get; init; }

    /// <summary>Flip every bit of the body byte at this offset; the length stays the same.</summary>
    public long? CorruptAtByte { get; init; }

    /// <summary>
    /// Never finish until the client gives up or the server stops. Alone it sends nothing, not even headers;
    /// with <see cref="TruncateAfterBytes"/> it sends the headers and that many bytes and then stalls instead of aborting.
    /// </summary>
    public bool Stall { get; init; }

    /// <summary>Send the body no faster than this many bytes a second (the headers go at once): a server that trickles.</summary>
    public int? TrickleBytesPerSecond { get; init; }

    /// <summary>Answer 200 with the whole file even when a Range header is sent.</summary>
    public bool IgnoreRange { get; init; }
}
