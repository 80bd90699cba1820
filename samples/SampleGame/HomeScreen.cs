using System.Numerics;
using Assets;
using Engine;
using KeshFramework.Singleton;

namespace SampleGame;

/// <summary>
/// The downloaded game's home screen, the component of the template "HotUpdateLuncher": a title, the resource
/// version, the code modules the launch loaded and the package's release note over a background that scrolls.
/// </summary>
public sealed class HomeScreen : SceneComponent
{
    /// <summary>The one line the home screen logs when it starts.</summary>
    public const string StartedLine = "SampleGame: the home screen is up.";

    /// <summary>The package's raw file whose text the screen shows under the modules.</summary>
    public const string ReleaseNoteFile = "ReleaseNote.txt";

    private const string Title = "Sample game · 示例游戏";

    /// <summary>Drives the background: it slides along world z, one tile at a time.</summary>
    public BhvBackgroundScroller? Scroller { get; set; }

    /// <summary>The background's tiles, moved down the screen by the scroller's offset.</summary>
    public Transform? Tiles { get; set; }

    /// <summary>The distance of the title from the top of the screen, in pixels.</summary>
    public float Top { get; set; } = 28f;

    private readonly GuiStyle _title = new() { FontSize = 34, TextColor = ColorRgba.White, Alignment = TextAlignment.MiddleCenter };
    private readonly GuiStyle _line = new() { FontSize = 22, TextColor = new ColorRgba(0.85f, 0.9f, 1f), Alignment = TextAlignment.MiddleCenter };
    private readonly List<string> _lines = [];
    private Vector3 _tilesStart;
    private float _scrollStartZ;

    /// <summary>The lines under the title, as drawn.</summary>
    public IReadOnlyList<string> Lines => _lines;

    protected override void OnStart()
    {
        _tilesStart = Tiles?.LocalPosition ?? Vector3.Zero;
        _scrollStartZ = Scroller?.Transform.Position.Z ?? 0f;
        _lines.Add("Resource version 资源版本: " + PublicData.Version);
        _lines.Add("Loaded modules 已加载模块:");
        foreach (var (name, module) in LoadedModules())
        {
            _lines.Add($"{name} ({module.GetName().Name} {module.GetName().Version})");
        }

        Log.Info(StartedLine);
        ReadReleaseNote().Forget();
    }

    protected override void OnLateUpdate()
    {
        if (Scroller is null || Tiles is null)
        {
            return;
        }

        // The camera looks along z and does not show the scroller's slide: the tiles take it as a move down the screen.
        var offset = Scroller.Transform.Position.Z - _scrollStartZ;
        Tiles.LocalPosition = _tilesStart - new Vector3(0f, offset, 0f);
    }

    protected override void OnGuiPass()
    {
        var width = SceneObject.World.Renderer.ScreenWidth;
        Gui.Label(new RectF(0f, Top, width, 44f), Title, _title);
        for (var i = 0; i < _lines.Count; i++)
        {
            Gui.Label(new RectF(0f, Top + 56f + (i * 30f), width, 28f), _lines[i], _line);
        }
    }

    private static IEnumerable<KeyValuePair<string, System.Reflection.Assembly>> LoadedModules() =>
        KeshSingleton.Contains<HotUpdateManager>() ? SingletonInstance<HotUpdateManager>.Instance!.HotUpdateAssemblies : [];

    private async Task ReadReleaseNote()
    {
        if (AssetSystem.FindPackage(PublicData.PackageName) is not { } package)
        {
            return;
        }

        var note = package.LoadRawFile(ReleaseNoteFile);
        await note;
        if (note.GetText() is { Length: > 0 } text && !IsDestroyed)
        {
            _lines.Add(text.Trim());
        }

        note.Release();
    }
}
