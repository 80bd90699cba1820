using System.IO.Pipelines;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace ContentServer;

/// <summary>
/// Sends the response body through another stream while leaving the start and completion of the response
/// to the connection, so an empty response still goes out with Content-Length: 0 rather than chunked.
/// </summary>
internal sealed class WrappedBodyFeature(IHttpResponseBodyFeature prior, Stream body) : IHttpResponseBodyFeature
{
    private PipeWriter? _writer;

    public Stream Stream => body;

    public PipeWriter Writer => _writer ??= PipeWriter.Create(body, new StreamPipeWriterOptions(leaveOpen: true));

    public void DisableBuffering() => prior.DisableBuffering();

    public Task StartAsync(CancellationToken cancellationToken = default) => prior.StartAsync(cancellationToken);

    public Task SendFileAsync(string path, long offset, long? count, CancellationToken cancellationToken = default) =>
        SendFileFallback.SendFileAsync(body, path, offset, count, cancellationToken);

    /// <summary>Pushes out what was written through <see cref="Writer"/>; the response itself stays open.</summary>
    public async Task FlushWriterAsync()
    {
        if (_writer is not null)
        {
            await _writer.FlushAsync().ConfigureAwait(false);
        }
    }

    public async Task CompleteAsync()
    {
        await FlushWriterAsync().ConfigureAwait(false);
        await prior.CompleteAsync().ConfigureAwait(false);
    }
}
