using Assets;
using Engine;

/// <summary>How a fetch of a small content-server file ended, with the request's error text when it failed.</summary>
internal readonly record struct ServerFileResult(bool Succeeded, bool TimedOut, string Error);

/// <summary>
/// Sends a GET for one of the content server's small text files with the launch's 3-second time-out of scaled time.
/// The body is capped at the size of a version text, and caches on the way are asked for a fresh copy.
/// </summary>
internal static class ServerFileRequest
{
    public static async Task<ServerFileResult> SendAsync(WebRequest request)
    {
        request.MaxBodyBytes = PackageFiles.MaxVersionBytes;
        request.BypassCaches = true;
        using var timeout = new CancellationTokenSource();
        timeout.CancelAfterScaled(HttpHelper.RequestTimeoutSeconds);
        try
        {
            await request.SendAsync(timeout.Token);
        }
        catch (OperationCanceledException ex) when (ex.CancellationToken == timeout.Token)
        {
            return new ServerFileResult(false, true, request.Error ?? ex.Message);
        }
        catch (Exception ex)
        {
            // The request reports its failures in its result; anything else still ends the fetch as a failure.
            return new ServerFileResult(false, false, request.Error ?? ex.Message);
        }

        return request.Result == WebRequestResult.Success
            ? new ServerFileResult(true, false, string.Empty)
            : new ServerFileResult(false, false, request.Error ?? request.Result.ToString());
    }
}
