using Engine;

namespace SampleGame;

/// <summary>
/// The downloaded game's entry object, the component of the template "HotUpdateLuncher": it announces itself
/// once and shows, in English and Chinese, that the downloaded code is what runs now.
/// </summary>
public sealed class GameEntry : SceneComponent
{
    /// <summary>The one line the entry logs when it starts.</summary>
    public const string StartedLine = "SampleGame: the downloaded game is running.";

    private const string EnglishCaption = "The downloaded game is running";

    private const string ChineseCaption = "下载的游戏正在运行";

    private readonly GuiStyle _caption = new() { FontSize = 28, TextColor = ColorRgba.White, Alignment = TextAlignment.MiddleCenter };

    /// <summary>The distance of the captions from the top of the screen, in pixels.</summary>
    public float Top { get; set; } = 24f;

    protected override void OnStart() => Log.Info(StartedLine);

    protected override void OnGuiPass()
    {
        var width = SceneObject.World.Renderer.ScreenWidth;
        Gui.Label(new RectF(0f, Top, width, 36f), EnglishCaption, _caption);
        Gui.Label(new RectF(0f, Top + 40f, width, 36f), ChineseCaption, _caption);
    }
}
