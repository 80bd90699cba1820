/*
 * Carries a gun's name and its two bullet counts, fixed at construction, to the gun system's
 * PickGun when executed.
 */
using Framework.Architecture;

namespace Vantorin;

public sealed class PickGunCommand(string name, int inGunBullets, int outGunBullets) : ArchitectureCommand
{
    private readonly string mName = name;
    private readonly int mInGunBullets = inGunBullets;
    private readonly int mOutGunBullets = outGunBullets;

    protected override void OnExecute() => GetSystem<IGunSystem>().PickGun(mName, mInGunBullets, mOutGunBullets);
}
