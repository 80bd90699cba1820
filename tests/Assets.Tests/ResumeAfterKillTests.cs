using System.Diagnostics;
using Assets.Tests.Support;
using TestSupport;

namespace Assets.Tests;

/// <summary>A download process killed mid-transfer leaves a partial file at most, and the next run resumes it.</summary>
public sealed class ResumeAfterKillTests : IDisposable
{
    private const int BigSize = 2_000_000;
    private const int BeforeKill = 600_000;

    private readonly TempFolder _folder = new("assets-resume");
    private readonly TestContent _content = TestContent.Standard();

    [Fact]
    public void A_killed_download_is_resumed_by_the_next_run_and_the_cache_holds_only_good_files()
    {
        _content.Raw("big.bin", TestContent.Bytes(BigSize, seed: 7));
        var serverRoot = _folder.Sub("server");
        var build = _content.Build(serverRoot);
        var big = build.Manifest.FindBundle("raw_big_bin")!;
        using var server = TestContentServer.Start(serverRoot);
        // The first transfer of the big bundle sends part of the file and then hangs, like a dying connection.
        server.Faults.Add(big.FileName, new Fault { TruncateAfterBytes = BeforeKill, Stall = true }, times: 1);
        var persistent = _folder.Sub("persistent");
        var builtIn = _folder.Sub("builtin");
        var root = server.BaseUrl + "/" + TestContent.VersionPath();
        var partial = Path.Combine(persistent, "AssetCache", TestContent.Package, "Partial", big.Sha256 + ".part");
        var cached = Path.Combine(persistent, "AssetCache", TestContent.Package, "Bundles", big.Sha256 + ".bundle");

        var firstOutput = new System.Text.StringBuilder();
        using (var child = StartChild(persistent, builtIn, root))
        {
            child.OutputDataReceived += (_, e) =>
            {
                lock (firstOutput)
                {
                    firstOutput.AppendLine(e.Data);
                }
            };
            child.BeginOutputReadLine();
            var deadline = Stopwatch.StartNew();
            while (!(File.Exists(partial) && new FileInfo(partial).Length >= BeforeKill))
            {
                Assert.False(child.HasExited, "the child ended before it could be killed: " + firstOutput);
                Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(60), "the partial file never reached the stall point: " + firstOutput);
                Thread.Sleep(20);
            }

            child.Kill(entireProcessTree: true);
            child.WaitForExit();
        }

        Assert.False(File.Exists(cached));
        Assert.Equal(BeforeKill, new FileInfo(partial).Length);
        AssertOnlyGoodFiles(persistent);

        using (var child = StartChild(persistent, builtIn, root))
        {
            var output = child.StandardOutput.ReadToEnd();
            Assert.True(child.WaitForExit(TimeSpan.FromSeconds(60)), "the second run did not end");
            Assert.True(child.ExitCode == 0, output);
            Assert.EndsWith("done", output.TrimEnd(), StringComparison.Ordinal);
        }

        Assert.Contains(server.Requests, r => r.Path.EndsWith(big.FileName, StringComparison.Ordinal) && r.Range == $"bytes={BeforeKill}-" && r.Status == 206);
        Assert.False(File.Exists(partial));
        Assert.Equal(big.Sha256, Digest.OfFile(cached));
        AssertOnlyGoodFiles(persistent);
        var bundles = Directory.GetFiles(Path.Combine(persistent, "AssetCache", TestContent.Package, "Bundles"));
        Assert.Equal(build.Manifest.Bundles.Select(b => b.Sha256).Order(), bundles.Select(Path.GetFileNameWithoutExtension).Order());
    }

    private static void AssertOnlyGoodFiles(string persistent)
    {
        var folder = Path.Combine(persistent, "AssetCache", TestContent.Package, "Bundles");
        foreach (var file in Directory.GetFiles(folder))
        {
            Assert.Equal(Path.GetFileNameWithoutExtension(file), Digest.OfFile(file));
        }
    }

    private static Process StartChild(string persistent, string builtIn, string root)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var start = new ProcessStartInfo(string.IsNullOrEmpty(dotnet) ? "dotnet" : dotnet)
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Assets.DownloadChild.dll"), persistent, builtIn, root, TestContent.Package })
        {
            start.ArgumentList.Add(arg);
        }

        return Process.Start(start) ?? throw new InvalidOperationException("The download child did not start.");
    }

    public void Dispose()
    {
        _content.Dispose();
        _folder.Dispose();
    }
}
