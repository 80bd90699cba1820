using ContentServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace TestSupport;

/// <summary>
/// The product's content server running in-process on 127.0.0.1 and a free port, with faults that tests inject
/// between the request log and the static files.
/// </summary>
public sealed class TestContentServer : IDisposable, IAsyncDisposable
{
    private readonly ContentServerApp _server;
    private readonly RequestJournal _journal;
    private readonly TempFolder? _ownedRoot;
    private bool _disposed;

    private TestContentServer(string root, TempFolder? ownedRoot)
    {
        _ownedRoot = ownedRoot;
        _journal = new RequestJournal();
        Faults = new FaultRules();
        var hooks = new ContentServerHooks
        {
            BeforeStaticFiles = app =>
            {
                var stopping = app.ApplicationServices.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
                app.Use(next => new FaultMiddleware(next, Faults, _journal, stopping).InvokeAsync);
            },
            RequestCompleted = _journal.Complete,
        };
        _server = ContentServerApp.Build(new ContentServerOptions { Root = root, Host = "127.0.0.1", Port = 0 }, hooks);
        RootFolder = _server.Root;
    }

    /// <summary>The served folder (absolute).</summary>
    public string RootFolder { get; }

    /// <summary>"http://127.0.0.1:PORT", no trailing slash.</summary>
    public string BaseUrl { get; private set; } = "";

    public FaultRules Faults { get; }

    /// <summary>
    /// Every request the server has finished, in the order it finished them. Waits (at most a few seconds) for responses
    /// still being written; a request that is stalled or waiting out a delay appears once it ends.
    /// </summary>
    public IReadOnlyList<RequestRecord> Requests => _journal.Snapshot();

    /// <summary>The most requests that waited out a <see cref="Fault.DelayMs"/> at one time: how many a client had open at once.</summary>
    public int MostDelayedAtOnce => _journal.MostDelayedAtOnce;

    /// <summary>Serves an existing folder, which is left in place on dispose; returns once the server listens.</summary>
    public static TestContentServer Start(string rootFolder) => Start(rootFolder, ownedRoot: null);

    /// <summary>Serves a new empty temporary folder, deleted on dispose; fill it with <see cref="WriteFile(string, byte[])"/>.</summary>
    public static TestContentServer StartEmpty()
    {
        var root = new TempFolder("test-content");
        try
        {
            return Start(root.Path, root);
        }
        catch
        {
            root.Dispose();
            throw;
        }
    }

    /// <summary>Writes a file at a path relative to the root (folders created as needed); returns its full path.</summary>
    public string WriteFile(string relativePath, byte[] content)
    {
        ArgumentNullException.ThrowIfNull(content);
        string path = ResolveUnderRoot(relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
        return path;
    }

    /// <summary>Writes UTF-8 text without a byte-order mark, so the server's bytes are exactly the string's.</summary>
    public string WriteFile(string relativePath, string content)
    {
        ArgumentNullException.ThrowIfNull(content);
        return WriteFile(relativePath, new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(content));
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _server.Dispose();
        DeleteOwnedRoot();
    }

    public async ValueTask DisposeAsync()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        await _server.DisposeAsync().ConfigureAwait(false);
        DeleteOwnedRoot();
    }

    private static TestContentServer Start(string rootFolder, TempFolder? ownedRoot)
    {
        var server = new TestContentServer(rootFolder, ownedRoot);
        try
        {
            server._server.Start();
            server.BaseUrl = server._server.BaseUrl;
            return server;
        }
        catch
        {
            server._server.Dispose();
            throw;
        }
    }

    private string ResolveUnderRoot(string relativePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(relativePath);
        string full = Path.GetFullPath(Path.Combine(RootFolder, relativePath));
        string rootWithSeparator = Path.TrimEndingDirectorySeparator(RootFolder) + Path.DirectorySeparatorChar;
        if (Path.IsPathRooted(relativePath) || !full.StartsWith(rootWithSeparator, StringComparison.Ordinal))
        {
            throw new ArgumentException($"\"{relativePath}\" does not lie under the served folder.", nameof(relativePath));
        }
        return full;
    }

    private void DeleteOwnedRoot() => _ownedRoot?.Dispose();
}
