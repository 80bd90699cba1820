using Framework.Architecture;

namespace Vantorin;

/// <summary>
/// Sent by the start screen before it starts a play: hit points, kills and guns back to their starting values,
/// so that a play after a game over does not begin at zero hit points. Between levels of one play nothing is reset.
/// </summary>
public sealed class StartNewPlayCommand : ArchitectureCommand
{
    protected override void OnExecute()
    {
        GetModel<IPlayerModel>().HP.Value = PlayerModel.StartingHP;
        GetSystem<IStatSystem>().KillCount.Value = 0;
        GetSystem<IGunSystem>().ResetGuns();
    }
}
