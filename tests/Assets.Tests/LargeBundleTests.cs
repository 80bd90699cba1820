/*
 * Downloads one 24 MiB bundle whose first transfer is clean, cut short or altered, and checks that
 * the cache ends with the right file each time. The constructor packs the file and starts the
 * server; the test then sets the fault for its case and allows one retry. Names, hashes and sizes
 * come from the build's manifest, so nothing about the bundle is written down twice.
 */
using Assets.Tests.Support;
using PackageBuilder;
using TestSupport;

namespace Assets.Tests;

/// <summary>A bundle large enough to be flushed to disk while it arrives: it still lands whole or not at all.</summary>
public sealed class LargeBundleTests : IDisposable
{
    /// <summary>
    /// Larger than both fault positions, 18 and 20 MiB, so each fault falls inside the transfer.
    /// </summary>
    private const int Size = 24 * 1024 * 1024;

    private readonly TempFolder _serverRoot = new("assets-large-server");
    private readonly TestContent _content = new();
    private readonly BuildResult _build;
    private readonly TestContentServer _server;
    private readonly AssetHost _host = new();

    public LargeBundleTests()
    {
        _content.Raw("large.bin", TestContent.Bytes(Size, seed: 7));
        _build = _content.Build(_serverRoot.Path);
        _server = TestContentServer.Start(_serverRoot.Path);
    }

    private string Root => _server.BaseUrl + "/" + TestContent.VersionPath();

    private ManifestBundle Large => _build.Manifest.FindBundle("raw_large_bin")!;

    public static TheoryData<string> Faults => ["none", "cut after 18 MiB", "altered at 20 MiB"];

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_large_bundle_lands_whole_in_the_cache_after_a_clean_cut_or_altered_first_transfer(string fault)
    {
        switch (fault)
        {
            case "cut after 18 MiB":
                // Applies to one request only, so the retry is served in full.
                _server.Faults.Add(Large.FileName, new Fault { TruncateAfterBytes = 18 * 1024 * 1024 }, times: 1);
                break;
            case "altered at 20 MiB":
                _server.Faults.Add(Large.FileName, new Fault { CorruptAtByte = 20 * 1024 * 1024 }, times: 1);
                break;
        }

        var package = _host.InitHost(Root);
        _host.UpdateManifest(package);

        Assert.Equal(OperationStatus.Succeed, _host.Download(package, retries: 1).Status);
        Assert.True(File.Exists(Path.Combine(_host.BundleCacheFolder, Large.Sha256 + ".bundle")));
        Assert.Equal(TestContent.Bytes(Size, seed: 7), _host.Run(package.LoadRawFile("large.bin")).GetBytes());
        // Partial data must be gone in each case, also after a failed first transfer.
        Assert.Empty(Directory.GetFiles(_host.PartialFolder));
        _host.AssertCacheHoldsOnlyGoodFiles();
        if (fault == "cut after 18 MiB")
        {
            // The retry continues instead of starting over: 18 MiB is 18874368 bytes, so it asks
            // for bytes=18874368- and gets a 206 with the rest.
            Assert.Contains(_server.Requests, r => r.Path.EndsWith(Large.FileName, StringComparison.Ordinal) && r.Range == $"bytes={18 * 1024 * 1024}-" && r.Status == 206);
        }
    }

    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
        _content.Dispose();
        _serverRoot.Dispose();
    }
}
