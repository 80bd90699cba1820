/*
 * Runs for each request: counts it as busy in the journal, then takes at most one fault from the
 * rules, and passes the request on untouched when none matches. Otherwise the steps run in a fixed
 * order: delay, full stall, bare status, range removal, body wrapping. The first three can end the
 * request before the static files run. Truncation, corruption and trickling happen later, inside
 * the stream that replaces the response body while the next handler writes.
 */
using ContentServer;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace TestSupport;

/// <summary>Sits between the request log and the static files of the test server and applies the matching fault.</summary>
internal sealed class FaultMiddleware(RequestDelegate next, FaultRules rules, RequestJournal journal, CancellationToken stopping)
{
    public async Task InvokeAsync(HttpContext context)
    {
        journal.Begin();
        var fault = rules.Take(context.Request.Path.Value ?? "");
        if (fault is null)
        {
            await next(context).ConfigureAwait(false);
            return;
        }

        // Either the client leaving or the server stopping ends a delay or stall; without the
        // second, a stalled request would outlast shutdown.
        using var ended = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
        if (fault.DelayMs > 0)
        {
            using (journal.Delay())
            {
                try
                {
                    await Task.Delay(fault.DelayMs, ended.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    context.Abort();
                    return;
                }
            }
        }
        if (fault.Stall && fault.TruncateAfterBytes is null)
        {
            using (journal.Wait())
            {
                await WaitUntilCancelledAsync(ended.Token).ConfigureAwait(false);
            }
            context.Abort();
            return;
        }
        if (fault.Status is int status)
        {
            context.Response.StatusCode = status;
            context.Response.ContentLength = 0;
            return;
        }
        if (fault.IgnoreRange)
        {
            // With no Range header left, the static files answer with the whole file.
            context.Request.Headers.Remove("Range");
            context.Request.Headers.Remove("If-Range");
        }
        if (fault.TruncateAfterBytes is null && fault.CorruptAtByte is null && fault.TrickleBytesPerSecond is null)
        {
            await next(context).ConfigureAwait(false);
            return;
        }

        var prior = context.Features.GetRequiredFeature<IHttpResponseBodyFeature>();
        var body = new WrappedBodyFeature(prior, new FaultyBodyStream(prior.Stream, fault, journal, ended.Token));
        context.Features.Set<IHttpResponseBodyFeature>(body);
        try
        {
            await next(context).ConfigureAwait(false);
            if (!context.RequestAborted.IsCancellationRequested)
            {
                await body.FlushWriterAsync().ConfigureAwait(false);
            }
        }
        finally
        {
            // Restored even when the handler throws, so code further out sees the original body
            // feature again.
            context.Features.Set(prior);
        }
    }

    internal static async Task WaitUntilCancelledAsync(CancellationToken token)
    {
        // Completes normally instead of throwing, at once if the token is already cancelled.
        // Continuations run asynchronously so they don't execute inside the canceller's call.
        var cancelled = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await using (token.Register(() => cancelled.TrySetResult()).ConfigureAwait(false))
        {
            await cancelled.Task.ConfigureAwait(false);
        }
    }
}
