using Engine;

/// <summary>
/// Builds content-server addresses and fetches small files from the server with the launch flow's time-out.
/// The server layout is &lt;HttpHost&gt;/CDN/&lt;platform&gt;/&lt;PackageName&gt;/&lt;Channel&gt;/&lt;content&gt;.
/// </summary>
public static class HttpHelper
{
    /// <summary>Environment variable that overrides the built-in content-server address.</summary>
    public const string HostEnvironmentVariable = "GAME_HTTP_HOST";

    public const string DefaultHttpHost = "http://127.0.0.1:8080";

    /// <summary>Scaled seconds a request may take before it is aborted.</summary>
    internal const float RequestTimeoutSeconds = 3f;

    private static string? s_httpHost;

    /// <summary>
    /// The content server's base address: scheme and host, no trailing slash (every path continues with "/").
    /// Unless set first, it comes from <see cref="HostEnvironmentVariable"/> or the built-in default on first use.
    /// </summary>
    public static string HttpHost
    {
        get => s_httpHost ??= FromEnvironment();
        set => s_httpHost = value;
    }

    /// <summary>The content-server address of <paramref name="content"/> for the running platform, package and channel.</summary>
    public static string GetHostServerVersionPath(string? content) =>
        string.Concat(HttpHost, PlatformFolder(AppServices.Current.Platform), PublicData.PackageName, "/", PublicData.Channel, "/", content);

    /// <summary>
    /// GETs <paramref name="path"/> and yields the body, or null when the request did not succeed
    /// (time-out after 3 s of scaled time, no connection, an error status, an unreadable body). Never faults.
    /// </summary>
    public static Task<byte[]?> Request(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return RequestCore(path);
    }

    private static async Task<byte[]?> RequestCore(string path)
    {
        using var request = WebRequest.Get(path);

        // One source per request, so concurrent requests time out independently. Disposing it when the request
        // ends is safe: a time-out that fires later finds it released and does nothing.
        using var timeout = new CancellationTokenSource();
        timeout.CancelAfterScaled(RequestTimeoutSeconds);
        Log.Info("发起请求" + path);
        try
        {
            await request.SendAsync(timeout.Token);
        }
        catch (OperationCanceledException ex) when (ex.CancellationToken == timeout.Token)
        {
            Log.Info("Timeout!");
            return null;
        }
        catch (Exception)
        {
            // Callers only learn "no body"; the engine has already recorded why on the request.
            return null;
        }

        return request.Result == WebRequestResult.Success ? request.Bytes : null;
    }

    private static string PlatformFolder(RunningPlatform platform) => platform switch
    {
        RunningPlatform.Android => "/CDN/Android/",
        RunningPlatform.IPhone => "/CDN/IPhone/",
        RunningPlatform.WebGL => "/CDN/WebGL/",
        _ => "/CDN/PC/",
    };

    private static string FromEnvironment()
    {
        var value = Environment.GetEnvironmentVariable(HostEnvironmentVariable);
        return string.IsNullOrWhiteSpace(value) ? DefaultHttpHost : value.Trim().TrimEnd('/');
    }
}
