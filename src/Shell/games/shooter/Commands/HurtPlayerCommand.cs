using Engine;
using Framework.Architecture;

namespace Vantorin;

/// <summary>Takes hit points; at 0 or below the play ends in the game-over scene.</summary>
public sealed class HurtPlayerCommand(int hurt) : ArchitectureCommand
{
    public const string GameOverScene = "GameOver";

    private readonly int mHurt = hurt;

    protected override void OnExecute()
    {
        var hp = GetModel<IPlayerModel>().HP;
        hp.Value -= mHurt;
        if (hp.Value <= 0)
        {
            World.Current.Scenes.Load(GameOverScene);
        }
    }
}
