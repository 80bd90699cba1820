using Engine;

namespace Vantorin;

/// <summary>The game-over screen: back to the start screen.</summary>
public sealed class UIGameOver : TitleScreen
{
    protected override string Title => "游戏结束";

    protected override int TitleFontSize => 60;

    protected override string ButtonText => "回到首页";

    protected override string NextScene => "GameStart";

    protected override RectF TitleRect(int width, int height) => new((width / 2f) - 300f, (height / 2f) - 50f, 600f, 100f);

    protected override RectF ButtonRect(int width, int height) => new((width / 2f) - 150f, (height / 2f) + 100f, 300f, 100f);
}
