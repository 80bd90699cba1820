using Microsoft.AspNetCore.Builder;

namespace ContentServer;

/// <summary>Extension points for embedding the server in-process (test servers); the tool itself uses none.</summary>
public sealed class ContentServerHooks
{
    /// <summary>Adds middleware after the request log and before the static files.</summary>
    public Action<IApplicationBuilder>? BeforeStaticFiles { get; init; }

    /// <summary>Called once per request after its response has ended, on the request's thread.</summary>
    public Action<RequestLogEntry>? RequestCompleted { get; init; }
}
