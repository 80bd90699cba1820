using System.Text.Json.Nodes;
using Engine;
using Engine.Documents;
using Engine.Resources;
using Framework.Events;

namespace Shell.Tests.Launcher.Window;

/// <summary>
/// A headless world with the event bus running and the built-in patch window made from its template, as the first
/// patch node makes it. The user events the window sends are recorded; clicks go through injected mouse input.
/// </summary>
internal sealed class PatchWindowHarness : IDisposable
{
    private readonly string _persistent = Path.Combine(Path.GetTempPath(), "patch-window-" + Guid.NewGuid().ToString("N"));
    private readonly EventGroup _userEvents = new();

    public PatchWindowHarness(SystemLanguage systemLanguage = SystemLanguage.English, int? storedLanguage = null, Func<string, string>? editTemplate = null)
    {
        Host = new HeadlessHost(new EngineSettings
        {
            BuiltInDataFolder = BuiltInFolder,
            PersistentDataFolder = _persistent,
            Language = systemLanguage,
        });
        EventBus.Initialize();
        if (storedLanguage is { } stored)
        {
            StoredSettings.Current.SetInt(PatchWindow.LanguageSettingKey, stored);
        }

        Record<UserEventDefine.UserTryInitialize>();
        Record<UserEventDefine.UserBeginDownloadWebFiles>();
        Record<UserEventDefine.UserTryUpdatePackageVersion>();
        Record<UserEventDefine.UserTryUpdatePatchManifest>();
        Record<UserEventDefine.UserTryDownloadWebFiles>();

        var template = editTemplate is null
            ? BuiltInResources.Load<ObjectTemplate>("PatchWindow")!
            : ObjectTemplate.Parse(editTemplate(File.ReadAllText(Path.Combine(BuiltInFolder, "PatchWindow.json"))), "PatchWindow");
        WindowObject = template.Instantiate();
        Window = WindowObject.GetComponent<PatchWindow>()!;
        Host.RunFrame();
    }

    public static string BuiltInFolder => Path.Combine(AppContext.BaseDirectory, "Resources");

    public HeadlessHost Host { get; }

    public SceneObject WindowObject { get; }

    public PatchWindow Window { get; }

    /// <summary>The user events sent so far, by class name, in order.</summary>
    public List<string> UserEvents { get; } = [];

    /// <summary>Runs inside the delivery of a user event of that class, after it is recorded.</summary>
    public Dictionary<Type, Action> OnUserEvent { get; } = [];

    public IReadOnlyList<PatchWindow.MessageBox> Boxes => Window.MessageBoxes;

    public List<PatchWindow.MessageBox> ShownBoxes => [.. Window.MessageBoxes.Where(b => b.ActiveSelf)];

    /// <summary>Replaces the template's localisation table with <paramref name="rows"/>.</summary>
    public static Func<string, string> WithTable(params (string Key, string Chinese, string English)[] rows) => json =>
    {
        var root = JsonNode.Parse(json)!;
        var fields = root["components"]!.AsArray().Single(c => (string?)c!["type"] == "PatchWindow")!["fields"]!;
        fields["_patchLocations"] = new JsonArray([.. rows.Select(r => (JsonNode)new JsonObject
        {
            ["Key"] = r.Key,
            ["SimplifiedChinese"] = r.Chinese,
            ["English"] = r.English,
        })]);
        return root.ToJsonString();
    };

    public static T Widget<T>(PatchWindow.MessageBox box, string path) where T : SceneComponent =>
        box.CloneObject.Transform.Find(path)!.Owner.GetComponent<T>()!;

    public static string Text(PatchWindow.MessageBox box, string path) => Widget<TextWidget>(box, path).Text;

    /// <summary>Presses the left button over the middle of the object's widget in one frame and releases it in the next.</summary>
    public void Click(SceneObject target) => MouseClick.Click(Host, target);

    public void ClickOk(PatchWindow.MessageBox box) => Click(box.CloneObject.Transform.Find("btn_ok")!.Owner);

    public void ClickCancel(PatchWindow.MessageBox box) => Click(box.CloneObject.Transform.Find("btn_cancel")!.Owner);

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(_persistent, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
            // nothing was stored
        }
    }

    private void Record<T>() where T : IEventMessage => _userEvents.AddListener<T>(message =>
    {
        UserEvents.Add(typeof(T).Name);
        if (OnUserEvent.TryGetValue(typeof(T), out var action))
        {
            action();
        }
    });
}
