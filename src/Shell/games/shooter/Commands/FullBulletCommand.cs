namespace Vantorin;

/// <summary>A supply station: every held gun's magazine full.</summary>
public sealed class FullBulletCommand : HeldGunsCommand
{
    protected override void Apply(GunInfo gun, GunConfigItem row) => gun.BulletCountInGun.Value = row.BulletMaxCount;
}
