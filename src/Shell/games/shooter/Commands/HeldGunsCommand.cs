using Framework.Architecture;

namespace Vantorin;

/// <summary>
/// A command that acts on every held gun with its row of the gun table: the current gun first, then the carried
/// ones from the front. A gun missing from the table stops it there, the guns before it already changed.
/// </summary>
public abstract class HeldGunsCommand : ArchitectureCommand
{
    protected sealed override void OnExecute()
    {
        var gunSystem = GetSystem<IGunSystem>();
        var table = GetModel<IGunConfigModel>();
        Apply(gunSystem.CurrentGun, table.GetItemByName(gunSystem.CurrentGun.Name.Value));
        foreach (var carried in gunSystem.GunInfos)
        {
            Apply(carried, table.GetItemByName(carried.Name.Value));
        }
    }

    protected abstract void Apply(GunInfo gun, GunConfigItem row);
}
