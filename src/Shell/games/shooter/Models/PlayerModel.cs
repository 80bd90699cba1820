using Framework.Architecture;

namespace Vantorin;

public class PlayerModel : ArchitectureModel, IPlayerModel
{
    /// <summary>Hit points a play starts with.</summary>
    public const int StartingHP = 3;

    protected override void OnInit()
    {
    }

    public virtual ObservableValue<int> HP { get; } = new(StartingHP);
}
