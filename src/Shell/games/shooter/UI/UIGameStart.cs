using Engine;

namespace Vantorin;

/// <summary>The start screen: its button starts a new play in the scene "Game".</summary>
public sealed class UIGameStart : TitleScreen
{
    protected override string Title => "Vantorin";

    protected override int TitleFontSize => 60;

    protected override string ButtonText => "开始游戏";

    protected override string NextScene => "Game";

    protected override RectF TitleRect(int width, int height) => new((width / 2f) - 300f, (height / 2f) - 50f, 600f, 100f);

    protected override RectF ButtonRect(int width, int height) => new((width / 2f) - 150f, (height / 2f) + 100f, 300f, 100f);

    /// <summary>A new play begins with full health, no kills and the starting gun, whatever the last play left.</summary>
    protected override void OnButtonClicked() => Vantorin.Instance.SendCommand(new StartNewPlayCommand());
}
