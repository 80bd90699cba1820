using Engine;

namespace Assets;

/// <summary>GETs of the small files of a package (version, manifest, digest) with a size cap, bounded by a token.</summary>
internal static class SmallFile
{
    /// <summary>The body, or an <see cref="IOException"/> that names the address and what went wrong.</summary>
    public static async Task<byte[]> GetAsync(string url, int maxBytes, CancellationToken token)
    {
        using var request = WebRequest.Get(url);
        request.MaxBodyBytes = maxBytes;
        request.BypassCaches = true;
        await request.SendAsync(token).ConfigureAwait(false);
        if (request.Result != WebRequestResult.Success || request.Bytes is not { } body)
        {
            throw new IOException($"{url}: {request.Error}");
        }

        return body;
    }
}
