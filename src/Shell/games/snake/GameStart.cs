using Framework.Architecture;

namespace SnakeGame;

/// <summary>The scene's controller of the game: on its start it sets up the 20 by 20 board and starts the snake.</summary>
public sealed class GameStart : ArchitectureController
{
    protected override IArchitecture GetArchitecture() => SnakeGame.Instance;

    protected override void OnStart() => SendCommand(new InitGameCommand(20, 20));
}
