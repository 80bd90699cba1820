using Microsoft.AspNetCore.StaticFiles;

namespace ContentServer;

/// <summary>Bundles carry arbitrary names, so every file is served: the two text kinds by type, the rest as bytes.</summary>
internal sealed class ContentTypes : IContentTypeProvider
{
    public const string Binary = "application/octet-stream";

    public bool TryGetContentType(string subpath, out string contentType)
    {
        contentType = Path.GetExtension(subpath).ToLowerInvariant() switch
        {
            ".txt" => "text/plain; charset=utf-8",
            ".json" => "application/json",
            _ => Binary,
        };
        return true;
    }
}
