using System.Reflection;
using Assets;
using Engine;
using KeshFramework.Singleton;

namespace Samples.Tests;

/// <summary>
/// One launch of the program against the served sample: a headless world on a real-time clock over the program's
/// built-in data, the launch scene loaded as the program loads it, and the user's clicks through injected mouse
/// input. The launch's process-wide state (the singletons, the asset system, the launch settings) is reset around it.
/// </summary>
internal sealed class SampleLaunch : IDisposable
{
    private static readonly Type[] s_singletons = [typeof(PatchManager), typeof(HotUpdateManager), typeof(HotUpdateGameManager)];

    public SampleLaunch(SamplePackageBuild build, string serverUrl, string persistentFolder)
    {
        Forget();
        HttpHelper.HttpHost = serverUrl;
        Host = new HeadlessHost(
            new EngineSettings { PersistentDataFolder = persistentFolder, BuiltInDataFolder = build.BuiltInFolder, ContentServerHost = "127.0.0.1" },
            new RealTimeClock());
        Log = CaptureLogSink.Attach();
        Host.World.Scenes.Load("Launch");
    }

    public HeadlessHost Host { get; }

    public CaptureLogSink Log { get; }

    public PatchWindow? Window => Host.World.Scenes.AllObjects().Select(o => o.GetComponent<PatchWindow>()).OfType<PatchWindow>().FirstOrDefault();

    public List<SampleGameView> HomeScreens => [.. Host.World.Scenes.AllObjects()
        .SelectMany(o => o.Components)
        .Where(c => c.GetType().FullName == "SampleGame.HomeScreen")
        .Select(c => new SampleGameView(c))];

    public bool Logged(string text) => Log.Texts(LogLevel.Info).Contains(text);

    public void RunUntil(Func<bool> condition, string what, int seconds = 30) =>
        Assert.True(Host.RunUntil(condition, TimeSpan.FromSeconds(seconds)), $"{what} did not happen within {seconds} s; log:\n{string.Join("\n", Log.Entries.TakeLast(25))}");

    /// <summary>The shown box of the patch window, once there is exactly one.</summary>
    public PatchWindow.MessageBox WaitForBox()
    {
        RunUntil(() => Window?.MessageBoxes.Count(b => b.ActiveSelf) == 1, "a message box");
        return Window!.MessageBoxes.Single(b => b.ActiveSelf);
    }

    public static string Text(PatchWindow.MessageBox box, string path) => box.CloneObject.Transform.Find(path)!.Owner.GetComponent<TextWidget>()!.Text;

    /// <summary>Presses the left button over the box's OK button in one frame and releases it in the next.</summary>
    public void ClickOk(PatchWindow.MessageBox box)
    {
        var rect = box.CloneObject.Transform.Find("btn_ok")!.Owner.GetComponent<WidgetRect>()!.ScreenRect;
        Host.Input.MoveMouse(rect.X + (rect.Width / 2f), rect.Y + (rect.Height / 2f));
        Host.Input.Press(MouseButton.Left);
        Host.RunFrame();
        Host.Input.Release(MouseButton.Left);
        Host.RunFrame();
    }

    public void Dispose()
    {
        Host.NotifyQuit();
        AssetSystem.Shutdown();
        Forget();
        Log.Dispose();
        Host.Dispose();
        PublicData.Version = "1.0.0";
        HttpHelper.HttpHost = HttpHelper.DefaultHttpHost;
    }

    /// <summary>The singletons live for the process, as in the program; each launch of a test starts without them.</summary>
    private static void Forget()
    {
        KeshSingleton.Destroy();
        foreach (var type in s_singletons)
        {
            typeof(SingletonInstance<>).MakeGenericType(type).GetFields(BindingFlags.NonPublic | BindingFlags.Static).Single(f => f.FieldType == type).SetValue(null, null);
        }
    }
}

/// <summary>The downloaded home screen, seen through its public members (its type lives in the downloaded module).</summary>
internal sealed class SampleGameView(SceneComponent screen)
{
    public SceneComponent Component { get; } = screen;

    public IReadOnlyList<string> Lines => (IReadOnlyList<string>)Component.GetType().GetProperty("Lines")!.GetValue(Component)!;
}
