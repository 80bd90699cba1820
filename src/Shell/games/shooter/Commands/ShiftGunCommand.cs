/*
 * Hands the player's gun change to the gun system's ShiftGun.
 */
using Framework.Architecture;

namespace Vantorin;

public sealed class ShiftGunCommand : ArchitectureCommand
{
    protected override void OnExecute() => GetSystem<IGunSystem>().ShiftGun();
}
