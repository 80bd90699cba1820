using Framework.Architecture;

namespace Vantorin;

/// <summary>A supply station: every held gun's magazine full.</summary>
public sealed class FullBulletCommand : ArchitectureCommand
{
    protected override void OnExecute()
    {
        var gunSystem = GetSystem<IGunSystem>();
        var table = GetModel<IGunConfigModel>();
        Fill(gunSystem.CurrentGun, table);
        foreach (var carried in gunSystem.GunInfos)
        {
            Fill(carried, table);
        }
    }

    private static void Fill(GunInfo gun, IGunConfigModel table) =>
        gun.BulletCountInGun.Value = table.GetItemByName(gun.Name.Value).BulletMaxCount;
}
