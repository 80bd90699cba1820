namespace Vantorin;

/// <summary>The game-over screen: back to the start screen.</summary>
public sealed class UIGameOver : TitleScreen
{
    protected override string Title => "游戏结束";

    protected override int TitleFontSize => 60;

    protected override string ButtonText => "回到首页";

    protected override string NextScene => "GameStart";
}
