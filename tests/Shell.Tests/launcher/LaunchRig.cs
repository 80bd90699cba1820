using Assets;
using Engine;
using Framework.Events;
using KeshFramework.Singleton;
using Shell.Tests.Public;
using TestSupport;

namespace Shell.Tests.Launcher;

/// <summary>
/// One launch of the program in a headless world: the real "Launch" scene against the real content server on
/// 127.0.0.1, with built-in data copied from the shell's and a persistent folder of its own. Frames are paced in
/// real time at the launch's target frame rate, as the program runs them, so scaled-time waits match the server's.
/// </summary>
internal sealed class LaunchRig : IDisposable
{
    private static readonly TimeSpan DefaultLimit = TimeSpan.FromSeconds(30);

    private readonly string _root = Path.Combine(Path.GetTempPath(), "launch-" + Guid.NewGuid().ToString("N"));
    private readonly LaunchSettingsScope _settings = new();
    private readonly bool _ownsServer;

    public LaunchRig(TestContentServer? server = null, string? persistentFolder = null)
    {
        _ownsServer = server is null;
        Server = server ?? TestContentServer.StartEmpty();
        BuiltInFolder = Path.Combine(_root, "builtin");
        PersistentFolder = persistentFolder ?? Path.Combine(_root, "persistent");
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "Resources"), BuiltInFolder);
        Directory.CreateDirectory(PersistentFolder);
        // Where the built-in data has no patch window yet, an empty one stands in: the flow only instantiates it.
        var window = Path.Combine(BuiltInFolder, "PatchWindow.json");
        if (!File.Exists(window))
        {
            File.WriteAllText(window, """{ "name": "PatchWindow" }""");
        }

        Log = CaptureLogSink.Attach();
    }

    public TestContentServer Server { get; }

    public string BuiltInFolder { get; }

    public string PersistentFolder { get; }

    public string PublicKeyPath => Path.Combine(BuiltInFolder, CodeModuleSignature.PublicKeyFileName);

    public CaptureLogSink Log { get; }

    /// <summary>Every patch event, in the order sent.</summary>
    public List<IEventMessage> Events { get; } = [];

    public HeadlessHost Host => _host ?? throw new InvalidOperationException("The launch has not started.");

    private HeadlessHost? _host;

    public PatchManager Manager => SingletonInstance<PatchManager>.Instance!;

    /// <summary>The patch machine's current node ("" before the launch built it).</summary>
    public string Node => KeshSingleton.Contains<PatchManager>() ? Manager.Machine?.CurrentNode ?? string.Empty : string.Empty;

    /// <summary>Builds <paramref name="package"/> into the server with this launch's public key.</summary>
    public BuildOutcome Serve(LaunchPackage package, string version = "1.0.0", string? forceUpdate = "0.0.0", bool builtIn = false)
    {
        var result = package.Build(Server.RootFolder, PublicKeyPath, version, forceUpdate, builtIn ? BuiltInFolder : null);
        return new BuildOutcome(result.Manifest.Bundles.Count, result.Manifest.Bundles.Sum(b => b.Size));
    }

    /// <summary>Loads the launch scene in a fresh world; the first frame starts the launch.</summary>
    public void Start(NetworkReach? reachability = null, IFrameClock? clock = null, string? httpHost = null, string appVersion = "1.0.0", string scene = "Launch")
    {
        LaunchState.Reset();
        HttpHelper.HttpHost = httpHost ?? Server.BaseUrl;
        var host = new HeadlessHost(new EngineSettings
        {
            BuiltInDataFolder = BuiltInFolder,
            PersistentDataFolder = PersistentFolder,
            ContentServerHost = "127.0.0.1",
            Reachability = reachability,
            AppVersion = appVersion,
            Language = SystemLanguage.English,
        });
        _host = host;
        host.Clock = clock ?? new PacedClock(() => host.World.App.TargetFrameRate);
        host.World.Scenes.Load(scene);
        new SceneObject("PatchEventRecorder").AddComponent<PatchEventRecorder>().Events = Events;
    }

    /// <summary>
    /// Starts the patch manager in <paramref name="playMode"/> as the boot object would, but without it (the boot
    /// object always asks for host mode), in an otherwise empty scene.
    /// </summary>
    public void StartWithoutBoot(PlayMode playMode)
    {
        File.WriteAllText(Path.Combine(BuiltInFolder, "Scenes", "Empty.json"), """{ "objects": [] }""");
        Start(scene: "Empty");
        var recorder = Host.World.Scenes.AllObjects().Single(o => o.Name == "PatchEventRecorder").GetComponent<PatchEventRecorder>()!;
        EventBus.Initialize();
        recorder.Listen();
        KeshSingleton.Initialize();
        AssetSystem.Start();
        KeshSingleton.CreateSingleton<PatchManager>(0);
        Manager.Run(playMode);
    }

    /// <summary>Steps frames until the condition holds; false after the real-time limit.</summary>
    public bool RunUntil(Func<bool> condition, TimeSpan? limit = null) => Host.RunUntil(condition, limit ?? DefaultLimit);

    /// <summary>Steps frames until the patch machine is in <paramref name="node"/>; fails the test with the log otherwise.</summary>
    public void RunUntilNode(string node, TimeSpan? limit = null) =>
        Xunit.Assert.True(RunUntil(() => Node == node, limit), $"the launch did not reach {node} (it is in '{Node}'):\n{string.Join("\n", Log.Entries)}");

    /// <summary>Steps frames until an event of that class has arrived (counting from <paramref name="after"/> events).</summary>
    public T RunUntilEvent<T>(int after = 0, TimeSpan? limit = null)
        where T : class, IEventMessage
    {
        Xunit.Assert.True(RunUntil(() => Events.Skip(after).OfType<T>().Any(), limit), $"no {typeof(T).Name} arrived (node '{Node}'):\n{string.Join("\n", Log.Entries)}");
        return Events.Skip(after).OfType<T>().First();
    }

    /// <summary>Steps frames until "GameScene" is the active scene and the hand-over has ended.</summary>
    public void RunUntilHandedOver(TimeSpan? limit = null) =>
        Xunit.Assert.True(
            RunUntil(() => Host.World.Scenes.ActiveScene.Name == "GameScene" && Node == nameof(FsmPatchDone) && Manager.PatchWindow is null, limit),
            $"the launch was not handed over (node '{Node}', scene '{Host.World.Scenes.ActiveScene.Name}'):\n{string.Join("\n", Log.Entries)}");

    /// <summary>The patch window the launch put on screen.</summary>
    public PatchWindow Window => Manager.PatchWindow?.GetComponent<PatchWindow>() ?? throw new InvalidOperationException("The launch shows no patch window:\n" + string.Join("\n", Log.Entries));

    /// <summary>The message boxes on screen, oldest first.</summary>
    public List<PatchWindow.MessageBox> ShownBoxes => [.. Window.MessageBoxes.Where(b => b.ActiveSelf)];

    /// <summary>Steps frames until a box (counting only boxes shown after <paramref name="shownBefore"/>) is on screen and gives the one in front.</summary>
    public PatchWindow.MessageBox RunUntilBox(int shownBefore = 0, TimeSpan? limit = null)
    {
        Xunit.Assert.True(RunUntil(() => ShownBoxes.Count > shownBefore, limit), $"no message box came up (node '{Node}'):\n{string.Join("\n", Log.Entries)}");
        return FrontBox;
    }

    /// <summary>The box drawn over the others: the shown one last among its siblings.</summary>
    public PatchWindow.MessageBox FrontBox => ShownBoxes.MaxBy(b => b.CloneObject.Transform.SiblingIndex)!;

    public static string Text(PatchWindow.MessageBox box, string path = "txt_content") =>
        box.CloneObject.Transform.Find(path)!.Owner.GetComponent<TextWidget>()!.Text;

    public static SceneObject Button(PatchWindow.MessageBox box, string name) => box.CloneObject.Transform.Find(name)!.Owner;

    /// <summary>Clicks a button with the injected mouse: pressed over its middle in one frame, released in the next.</summary>
    public void Click(SceneObject button) => MouseClick.Click(Host, button);

    public void ClickOk(PatchWindow.MessageBox box) => Click(Button(box, "btn_ok"));

    /// <summary>Starts the launch and answers the found-update box with OK.</summary>
    public void StartAndConsent()
    {
        Start();
        RunUntilEvent<PatchEventDefine.FoundUpdateFiles>();
        ClickOk(FrontBox);
    }

    public List<string> Tips => [.. Events.OfType<PatchEventDefine.PatchStatesChange>().Select(e => e.Tips)];

    public IReadOnlyList<string> Lines(LogLevel level) => Log.Texts(level);

    /// <summary>Asserts that these lines were logged in this order, whatever else was logged between them.</summary>
    public void AssertLoggedInOrder(params string[] expected)
    {
        var lines = AllLines;
        var from = 0;
        foreach (var line in expected)
        {
            var at = lines.IndexOf(line, from);
            Xunit.Assert.True(at >= 0, $"'{line}' was not logged after the lines before it:\n{string.Join("\n", Log.Entries)}");
            from = at + 1;
        }
    }

    /// <summary>Every log text in order, whatever its level.</summary>
    public List<string> AllLines => [.. Log.Entries.Select(e => e.Text)];

    /// <summary>Ends this launch's world (the quit hooks run) so that another can start.</summary>
    public void Stop()
    {
        if (_host is null)
        {
            return;
        }

        _host.NotifyQuit();
        _host.Dispose();
        _host = null;
        LaunchState.Reset();
    }

    public void Dispose()
    {
        Stop();
        Log.Dispose();
        if (_ownsServer)
        {
            Server.Dispose();
        }

        _settings.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // a temporary folder left behind is harmless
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

/// <summary>What a build put on the server: the number of bundles and their total size.</summary>
internal readonly record struct BuildOutcome(int BundleCount, long TotalBytes);
