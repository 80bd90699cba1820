namespace ContentServer;

/// <summary>What the content server serves and where it listens.</summary>
public sealed record ContentServerOptions
{
    /// <summary>The folder served as the site root; it holds <c>CDN/...</c>.</summary>
    public required string Root { get; init; }

    /// <summary>An IP address or "localhost".</summary>
    public string Host { get; init; } = "127.0.0.1";

    /// <summary>0 picks a free port; <see cref="ContentServerApp.BaseUrl"/> tells which.</summary>
    public int Port { get; init; } = 8080;

    /// <summary>Receives one line per request; null logs nothing.</summary>
    public TextWriter? Log { get; init; }
}
