using Engine;
using Framework.Architecture;

namespace Vantorin;

/// <summary>One more kill; four times in five it also drops 1 to 3 bullets into the magazine.</summary>
public sealed class KillEnemyCommand : ArchitectureCommand
{
    protected override void OnExecute()
    {
        GetSystem<IStatSystem>().KillCount.Value++;
        var random = RandomRange.Current;
        if (random.Range(0, 100) < 80)
        {
            GetSystem<IGunSystem>().CurrentGun.BulletCountInGun.Value += random.Range(1, 4);
        }
    }
}
