/*
 * Swaps the response body feature for one that writes through a CountingStream, runs the rest of
 * the pipeline, then restores the old feature and builds a RequestLogEntry. The reporting sits in
 * a finally block, so a request that throws is still logged and its exception travels on.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace ContentServer;

/// <summary>Outermost middleware: counts the body bytes each response really sent and reports the request once it ends.</summary>
internal sealed class RequestLogMiddleware(RequestDelegate next, TextWriter? log, Action<RequestLogEntry>? completed)
{
    public async Task InvokeAsync(HttpContext context)
    {
        long started = Stopwatch.GetTimestamp();
        // Read before the pipeline runs: later middleware may drop the header.
        string? range = context.Request.Headers.Range.Count == 0 ? null : context.Request.Headers.Range.ToString();
        var prior = context.Features.GetRequiredFeature<IHttpResponseBodyFeature>();
        var counter = new CountingStream(prior.Stream);
        var counted = new WrappedBodyFeature(prior, counter);
        context.Features.Set<IHttpResponseBodyFeature>(counted);
        bool failed = true;
        try
        {
            await next(context).ConfigureAwait(false);
            if (!context.RequestAborted.IsCancellationRequested)
            {
                // Bytes written through the PipeWriter may still be buffered; without this flush
                // they would be neither sent nor counted. An aborted request has nobody left to
                // receive them.
                await counted.FlushWriterAsync().ConfigureAwait(false);
            }
            failed = false;
        }
        finally
        {
            context.Features.Set(prior);
            var response = context.Response;
            // Once started, the sent status stands. Before that, an abort gives 0 and an exception
            // gives 500, since StatusCode could still read 200 then.
            int status = response.HasStarted ? response.StatusCode
                : context.RequestAborted.IsCancellationRequested ? 0
                : failed ? StatusCodes.Status500InternalServerError
                : response.StatusCode;
            var entry = new RequestLogEntry(
                context.Request.Method,
                context.Request.Path.Value + context.Request.QueryString.Value,
                status,
                range,
                counter.Written,
                Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            log?.WriteLine(entry.ToLogLine());
            completed?.Invoke(entry);
        }
    }
}
