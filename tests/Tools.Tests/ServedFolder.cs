using ContentServer;
using TestSupport;

namespace Tools.Tests;

/// <summary>A temporary folder laid out like the content server's, served by the tool's own pipeline on a free port.</summary>
public sealed class ServedFolder : IAsyncLifetime, IDisposable
{
    public const string Channel = "CDN/PC/DefaultPackage/VelderTest";
    public const string OutsideSecret = "OUTSIDE-SECRET";
    public const string SiblingSecret = "SIBLING-SECRET";

    private readonly StringWriter _log = new();
    private readonly TextWriter _syncLog;
    private readonly TempFolder _temp = new("served");
    private ContentServerApp? _server;

    public ServedFolder()
    {
        _syncLog = TextWriter.Synchronized(_log);
        Temp = _temp.Path;
        Root = Path.Combine(Temp, "served");
        Directory.CreateDirectory(Path.Combine(Root, Channel));
        Bundle = new byte[1000];
        new Random(7).NextBytes(Bundle);
        File.WriteAllBytes(ChannelFile("a.bundle"), Bundle);
        File.WriteAllText(Path.Combine(Root, "inside.txt"), "INSIDE");
        File.WriteAllText(Path.Combine(Temp, "outside.txt"), OutsideSecret);
        // A sibling whose name starts with the root's: a prefix check without a separator would let it through.
        Directory.CreateDirectory(Path.Combine(Temp, "served-evil"));
        File.WriteAllText(Path.Combine(Temp, "served-evil", "secret.txt"), SiblingSecret);
    }

    public string Temp { get; }
    public string Root { get; }
    public byte[] Bundle { get; }

    /// <summary>The server writes a request's line just after its response has gone out, so give it a moment.</summary>
    public async Task<string[]> WaitForLogLinesAsync(int count)
    {
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (true)
        {
            string text;
            // The synchronized writer locks on itself.
            lock (_syncLog)
            {
                text = _log.ToString();
            }
            string[] lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (lines.Length >= count || DateTime.UtcNow > deadline)
            {
                return lines;
            }
            await Task.Delay(10);
        }
    }
    public string BaseUrl => _server!.BaseUrl;

    public string ChannelFile(string name) => Path.Combine(Root, Channel, name);

    public string Url(string name) => $"{BaseUrl}/{Channel}/{name}";

    public async Task InitializeAsync()
    {
        _server = ContentServerApp.Build(new ContentServerOptions { Root = Root, Port = 0, Log = _syncLog });
        await _server.StartAsync();
    }

    public async Task DisposeAsync()
    {
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
        _temp.Dispose();
    }

    public void Dispose()
    {
        _syncLog.Dispose();
        _log.Dispose();
    }
}
