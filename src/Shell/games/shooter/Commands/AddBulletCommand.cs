using Framework.Architecture;

namespace Vantorin;

/// <summary>An ammunition pick-up: a magazine's worth into the reserve of every held gun that uses bullets.</summary>
public sealed class AddBulletCommand : ArchitectureCommand
{
    protected override void OnExecute()
    {
        var gunSystem = GetSystem<IGunSystem>();
        var table = GetModel<IGunConfigModel>();
        AddTo(gunSystem.CurrentGun, table);
        foreach (var carried in gunSystem.GunInfos)
        {
            AddTo(carried, table);
        }
    }

    private static void AddTo(GunInfo gun, IGunConfigModel table)
    {
        var row = table.GetItemByName(gun.Name.Value);
        if (row.NeedBullet)
        {
            gun.BulletCountOutGun.Value += row.BulletMaxCount;
        }
    }
}
