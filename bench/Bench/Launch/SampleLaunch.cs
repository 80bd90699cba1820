using System.Diagnostics;
using System.Reflection;
using Assets;
using ContentServer;
using Engine;
using KeshFramework.Singleton;

namespace Bench.Launch;

/// <summary>
/// The sample package as scripts/build-samples.sh builds it, served by the content server on 127.0.0.1, and whole
/// launches of the program's "Launch" scene against it on the headless host paced at 60 frames per second, as the
/// program's headless run paces them.
/// </summary>
internal sealed class SampleLaunch : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "bench-launch-" + Guid.NewGuid().ToString("N"));
    private readonly ContentServerApp _server;

    public SampleLaunch()
    {
        var repository = typeof(SampleLaunch).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "RepositoryRoot").Value!;
        var app = Path.Combine(_folder, "app");
        BuiltInFolder = Path.Combine(app, "Resources");
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "Resources"), BuiltInFolder);
        var content = Path.Combine(_folder, "content");
        RunScript(repository, content, app);
        _server = ContentServerApp.Build(new ContentServerOptions { Root = content, Host = "127.0.0.1", Port = 0 });
        _server.Start();
    }

    public string BuiltInFolder { get; }

    /// <summary>A persistent folder of its own, empty.</summary>
    public string NewPersistentFolder() => Path.Combine(_folder, "persistent-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs one launch in a fresh world until "GameScene" is the active scene, answering the found-update box's OK
    /// as soon as it is asked. Gives the frames from the first frame, and from the OK (0 when nothing was downloaded).
    /// </summary>
    public (int FromFirstFrame, int FromConsent) Run(string persistentFolder)
    {
        ResetProcessState();
        HttpHelper.HttpHost = _server.BaseUrl;
        using var host = new HeadlessHost(new EngineSettings
        {
            BuiltInDataFolder = BuiltInFolder,
            PersistentDataFolder = persistentFolder,
            ContentServerHost = "127.0.0.1",
        });
        host.Clock = new PacedClock(() => host.World.App.TargetFrameRate);
        host.World.Scenes.Load("Launch");
        var consentedAt = -1;
        var started = Stopwatch.GetTimestamp();
        while (host.World.Scenes.ActiveScene.Name != "GameScene")
        {
            if (Stopwatch.GetElapsedTime(started) > Limit)
            {
                throw new TimeoutException($"The launch did not reach GameScene within {Limit} (node {Node()}).");
            }

            host.RunFrame();
            if (consentedAt < 0 && Node() == nameof(FsmCreateDownloader) && SingletonInstance<PatchManager>.Instance!.Downloader is { TotalCount: > 0 })
            {
                // What the box's OK does.
                consentedAt = host.FramesRun;
                UserEventDefine.UserBeginDownloadWebFiles.SendEventMessage();
            }
        }

        var frames = host.FramesRun;
        host.NotifyQuit();
        return (frames, consentedAt < 0 ? 0 : frames - consentedAt);
    }

    public void Dispose()
    {
        ResetProcessState();
        _server.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private static string Node() =>
        KeshSingleton.Contains<PatchManager>() ? SingletonInstance<PatchManager>.Instance!.Machine?.CurrentNode ?? string.Empty : string.Empty;

    /// <summary>A program launches once per process; each benchmark run starts as a fresh program would.</summary>
    private static void ResetProcessState()
    {
        KeshSingleton.Destroy();
        foreach (var type in typeof(PatchManager).Assembly.GetTypes())
        {
            if (type.BaseType is { IsGenericType: true } baseType && baseType.GetGenericTypeDefinition() == typeof(SingletonInstance<>))
            {
                baseType.GetFields(BindingFlags.NonPublic | BindingFlags.Static).Single(f => f.FieldType == type).SetValue(null, null);
            }
        }

        AssetSystem.Shutdown();
    }

    private static void RunScript(string repository, string content, string app)
    {
        var start = new ProcessStartInfo("bash") { WorkingDirectory = repository, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(repository, "scripts", "build-samples.sh"));
        start.ArgumentList.Add(content);
        start.ArgumentList.Add(app);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("bash did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"scripts/build-samples.sh failed:\n{output.Result}{error.Result}");
        }
    }

    private static void CopyFolder(string source, string target)
    {
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var destination = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.Copy(file, destination);
        }
    }
}
