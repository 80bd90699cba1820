using System.Net.Http.Headers;
using Engine;

namespace Assets;

/// <summary>GETs of the small files of a package (version, manifest, digest) with a size cap, bounded by a token.</summary>
internal static class SmallFile
{
    public static async Task<byte[]> GetAsync(string url, int maxBytes, CancellationToken token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true };
        HttpResponseMessage response;
        try
        {
            response = await WebRequest.SharedClient.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        }
        catch (HttpRequestException ex)
        {
            throw new IOException($"{url}: {ex.Message}", ex);
        }

        using (response)
        {
            if (!response.IsSuccessStatusCode)
            {
                throw new IOException($"{url}: HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            }

            if (response.Content.Headers.ContentLength is { } declared && declared > maxBytes)
            {
                throw new InvalidDataException($"{url}: {declared} bytes is more than the {maxBytes} allowed.");
            }

            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int read;
            try
            {
                while ((read = await body.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
                {
                    if (buffer.Length + read > maxBytes)
                    {
                        throw new InvalidDataException($"{url}: the body is larger than the {maxBytes} bytes allowed.");
                    }

                    buffer.Write(chunk, 0, read);
                }
            }
            catch (HttpRequestException ex)
            {
                throw new IOException($"{url}: {ex.Message}", ex);
            }

            if (response.Content.Headers.ContentLength is { } expected && buffer.Length != expected)
            {
                throw new IOException($"{url}: the body ended after {buffer.Length} of {expected} bytes.");
            }

            return buffer.ToArray();
        }
    }
}
