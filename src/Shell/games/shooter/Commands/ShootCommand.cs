using Framework.Architecture;

namespace Vantorin;

/// <summary>
/// One shot of the current gun: a bullet out of the magazine and the cool-down of the gun's rate of fire,
/// after which an empty magazine reloads by itself. The caller has checked the magazine and the state.
/// </summary>
public sealed class ShootCommand : ArchitectureCommand
{
    /// <summary>The instance every shot is sent with; it carries nothing from one shot to the next.</summary>
    public static readonly ShootCommand Single = new();

    protected override void OnExecute()
    {
        var gunSystem = GetSystem<IGunSystem>();
        var gun = gunSystem.CurrentGun;
        gun.BulletCountInGun.Value--;
        gun.GunState.Value = GunState.Shooting;
        var coolDown = 1f / GetModel<IGunConfigModel>().GetItemByName(gun.Name.Value).Frequency;
        var play = gunSystem.PlayNumber;
        GetSystem<ITimeSystem>().AddDelayTask(coolDown, () =>
        {
            if (gunSystem.PlayNumber != play)
            {
                return;
            }

            var current = gunSystem.CurrentGun;
            current.GunState.Value = GunState.Idle;
            if (current.BulletCountInGun.Value == 0 && current.BulletCountOutGun.Value >= 1)
            {
                SendCommand(new ReloadCommand());
            }
        });
    }
}
