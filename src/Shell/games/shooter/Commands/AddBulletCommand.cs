namespace Vantorin;

/// <summary>An ammunition pick-up: a magazine's worth into the reserve of every held gun that uses bullets.</summary>
public sealed class AddBulletCommand : HeldGunsCommand
{
    protected override void Apply(GunInfo gun, GunConfigItem row)
    {
        if (row.NeedBullet)
        {
            gun.BulletCountOutGun.Value += row.BulletMaxCount;
        }
    }
}
