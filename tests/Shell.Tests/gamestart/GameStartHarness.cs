using Assets;
using Engine;
using Framework.Events;
using KeshFramework.Singleton;
using PackageBuilder;
using Shell.Tests.Launcher;
using Xunit;

namespace Shell.Tests.GameStart;

/// <summary>
/// A headless world with the event bus, the singleton driver and the asset system started as the launch leaves
/// them, and the package named by the launch settings initialised from a simulation build of a content folder the
/// test writes.
/// </summary>
internal sealed class GameStartHarness : IDisposable
{
    public const string EntryTemplate = """{ "name": "HotUpdateLuncher", "children": [ { "name": "Face" } ] }""";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "game-start-" + Guid.NewGuid().ToString("N"));
    private int _builds;

    public GameStartHarness(string? entryTemplate = EntryTemplate, bool createPackage = true)
    {
        Host = new HeadlessHost(new EngineSettings
        {
            PersistentDataFolder = Path.Combine(_folder, "persistent"),
            BuiltInDataFolder = Path.Combine(_folder, "builtin"),
        });
        Log = CaptureLogSink.Attach();
        LaunchState.Reset();
        EventBus.Initialize();
        KeshSingleton.Initialize();
        AssetSystem.Start();
        if (createPackage)
        {
            try
            {
                InitPackage(entryTemplate);
            }
            catch
            {
                Dispose();
                throw;
            }
        }
    }

    public HeadlessHost Host { get; }

    public CaptureLogSink Log { get; }

    public AssetPackage Package => AssetSystem.GetPackage(PublicData.PackageName);

    public HotUpdateGameManager Manager => SingletonInstance<HotUpdateGameManager>.Instance!;

    public string CurrentNode => Manager.Machine?.CurrentNode ?? string.Empty;

    /// <summary>Every "HotUpdateLuncher" in the world, kept ones included.</summary>
    public List<SceneObject> Entries => [.. Host.World.Scenes.AllRoots().Where(r => r.Name == "HotUpdateLuncher")];

    /// <summary>(Re)initialises the package from a simulation build of a package with or without the entry template.</summary>
    public void InitPackage(string? entryTemplate)
    {
        var content = Path.Combine(_folder, $"content{_builds}");
        var output = Path.Combine(_folder, $"simulation{_builds++}");
        Directory.CreateDirectory(Path.Combine(content, "raw"));
        File.WriteAllText(Path.Combine(content, "raw", "AOTDLLList"), "[]");
        if (entryTemplate is not null)
        {
            Directory.CreateDirectory(Path.Combine(content, "templates"));
            File.WriteAllText(Path.Combine(content, "templates", "HotUpdateLuncher.json"), entryTemplate);
        }

        var manifest = PackageBuild.Simulate(content, output, PublicData.PackageName, TextWriter.Null);
        var package = AssetSystem.FindPackage(PublicData.PackageName) ?? AssetSystem.CreatePackage(PublicData.PackageName);
        var init = package.InitializeAsync(new SimulationOptions { ManifestPath = manifest });
        Assert.True(Host.RunUntil(() => init.IsDone, TimeSpan.FromSeconds(20)), "the package did not initialise");
        Assert.True(init.Status == OperationStatus.Succeed, init.Error);
    }

    /// <summary>Creates the manager as downloaded code does and runs it.</summary>
    public HotUpdateGameManager CreateAndRun()
    {
        var manager = KeshSingleton.CreateSingleton<HotUpdateGameManager>();
        manager.Run();
        return manager;
    }

    /// <summary>Steps until that many entry objects exist, and a few frames more for the step's work after the instantiation.</summary>
    public void RunUntilEntries(int count)
    {
        Assert.True(Host.RunUntil(() => Entries.Count >= count, TimeSpan.FromSeconds(20)), $"{Entries.Count} entry objects, expected {count}");
        Host.RunFrames(3);
    }

    public void RunUntilLogged(LogLevel level, string part) =>
        Assert.True(Host.RunUntil(() => Log.Texts(level).Any(t => t.Contains(part, StringComparison.Ordinal)), TimeSpan.FromSeconds(20)), $"no {level} line with '{part}'");

    public void Dispose()
    {
        LaunchState.Reset();
        Log.Dispose();
        Host.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // a temporary folder left behind is harmless
        }
    }
}
