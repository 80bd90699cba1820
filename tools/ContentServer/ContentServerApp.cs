using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;

namespace ContentServer;

/// <summary>
/// Static HTTP over a folder in the content-server layout: single ranges, no directory listing,
/// nothing reachable outside the root, one log line per request.
/// </summary>
public sealed class ContentServerApp : IDisposable, IAsyncDisposable
{
    private readonly WebApplication _app;
    private bool _started;
    private bool _disposed;

    private ContentServerApp(WebApplication app, string root)
    {
        _app = app;
        Root = root;
    }

    /// <summary>The served folder as an absolute path.</summary>
    public string Root { get; }

    /// <summary>"http://host:port" with the port actually bound, no trailing slash; known once started.</summary>
    public string BaseUrl
    {
        get
        {
            if (!_started)
            {
                throw new InvalidOperationException("The server has not been started.");
            }
            var addresses = _app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>();
            return addresses.Addresses.First().TrimEnd('/');
        }
    }

    /// <summary>Cancelled when the server begins to stop; long-running responses end on it.</summary>
    public CancellationToken Stopping => _app.Lifetime.ApplicationStopping;

    public static ContentServerApp Build(ContentServerOptions options, ContentServerHooks? hooks = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        string root = Path.GetFullPath(options.Root);
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException($"The folder to serve does not exist: {root}");
        }
        if (options.Port is < 0 or > IPEndPoint.MaxPort)
        {
            throw new ArgumentOutOfRangeException(nameof(options), options.Port, "The port must lie between 0 and 65535.");
        }

        // The empty builder reads no configuration files or environment, so what is served depends on the options alone.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = root });
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            Listen(kestrel, options.Host, options.Port);
        });
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(5));

        var app = builder.Build();
        app.Use(next => new RequestLogMiddleware(next, options.Log, hooks?.RequestCompleted).InvokeAsync);
        hooks?.BeforeStaticFiles?.Invoke(app);
        // The physical provider refuses absolute paths and paths that climb above its root, and hides dot and system files.
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(root),
            ContentTypeProvider = new ContentTypes(),
            ServeUnknownFileTypes = true,
            DefaultContentType = ContentTypes.Binary,
        });
        // Anything else, directories included, falls through to the pipeline's 404.
        return new ContentServerApp(app, root);
    }

    /// <summary>Returns once the server listens.</summary>
    public void Start()
    {
        _app.Start();
        _started = true;
    }

    /// <summary>Completes once the server listens.</summary>
    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        await _app.StartAsync(cancellationToken).ConfigureAwait(false);
        _started = true;
    }

    public Task StopAsync(CancellationToken cancellationToken = default) => _app.StopAsync(cancellationToken);

    /// <summary>Serves until the token is cancelled or the process is asked to stop.</summary>
    public async Task RunUntilStoppedAsync(CancellationToken cancellationToken)
    {
        if (!_started)
        {
            await StartAsync(cancellationToken).ConfigureAwait(false);
        }
        await _app.WaitForShutdownAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Stops (ending open responses) and releases the server; returns once it has stopped.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        if (_started)
        {
            _app.Lifetime.StopApplication();
            _app.WaitForShutdown();
        }
        ((IDisposable)_app).Dispose();
    }

    public async ValueTask DisposeAsync()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        if (_started)
        {
            await _app.StopAsync().ConfigureAwait(false);
        }
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    private static void Listen(KestrelServerOptions kestrel, string host, int port)
    {
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            kestrel.ListenLocalhost(port);
        }
        else if (IPAddress.TryParse(host, out var address))
        {
            kestrel.Listen(address, port);
        }
        else
        {
            throw new ArgumentException($"The host must be an IP address or localhost, not \"{host}\".", nameof(host));
        }
    }
}
