namespace Vantorin;

/// <summary>The start screen: its button starts a new play in the scene "Game".</summary>
public sealed class UIGameStart : TitleScreen
{
    protected override string Title => "Vantorin";

    protected override int TitleFontSize => 60;

    protected override string ButtonText => "开始游戏";

    protected override string NextScene => "Game";

    /// <summary>A new play begins with full health, no kills and the starting gun, whatever the last play left.</summary>
    protected override void OnButtonClicked() => Vantorin.Instance.SendCommand(new StartNewPlayCommand());
}
