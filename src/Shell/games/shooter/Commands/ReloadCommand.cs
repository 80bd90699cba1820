using Framework.Architecture;

namespace Vantorin;

/// <summary>
/// Refills the current gun's magazine from its reserve after the gun's reload time. The need is fixed when
/// the reload starts; what is moved at the end is the smaller of that need and the reserve at that moment.
/// </summary>
public sealed class ReloadCommand : ArchitectureCommand
{
    protected override void OnExecute()
    {
        var gunSystem = GetSystem<IGunSystem>();
        var gun = gunSystem.CurrentGun;
        var row = GetModel<IGunConfigModel>().GetItemByName(gun.Name.Value);
        var need = row.BulletMaxCount - gun.BulletCountInGun.Value;
        if (need < 1 || gun.BulletCountOutGun.Value < 1)
        {
            return;
        }

        gun.GunState.Value = GunState.Reload;
        var play = gunSystem.PlayNumber;
        GetSystem<ITimeSystem>().AddDelayTask(row.ReloadSeconds, () =>
        {
            if (gunSystem.PlayNumber != play)
            {
                return;
            }

            if (gun.BulletCountOutGun.Value < need)
            {
                gun.BulletCountInGun.Value += gun.BulletCountOutGun.Value;
                gun.BulletCountOutGun.Value = 0;
            }
            else
            {
                gun.BulletCountInGun.Value += need;
                gun.BulletCountOutGun.Value -= need;
            }

            gun.GunState.Value = GunState.Idle;
        });
    }
}
