/*
 * Turns shoot and reload requests into commands, sent only when the gun's state and bullet counts
 * allow. OnCreate must run first, as it finds the template and the current gun. The commands then
 * change the state and counts that the next request checks.
 */
using Engine;
using Framework.Architecture;

namespace Vantorin;

/// <summary>The player's gun: fires clones of its inactive bullet template and asks for reloads.</summary>
public sealed class Gun : VantorinController
{
    private Bullet mBullet = null!;
    private GunInfo? mGunInfo;
    private int mMaxBulletCount;

    protected override void OnCreate()
    {
        mBullet = Transform.Find("Bullet")!.Owner.GetComponent<Bullet>()!;
        mGunInfo = GetSystem<IGunSystem>().CurrentGun;
        mMaxBulletCount = SendQuery(new MaxBulletCountQuery(mGunInfo.Name.Value));
        // The held GunInfo stays the same object across gun changes; only the magazine size is
        // queried again, by its new name.
        RegisterEvent<OnCurrentGunChanged>(_ => mMaxBulletCount = SendQuery(new MaxBulletCountQuery(mGunInfo!.Name.Value)))
            .UnregisterWhenObjectDestroyed(SceneObject);
    }

    public void Shoot()
    {
        // ShootCommand takes a bullet unchecked, so an empty magazine or a running cool-down must
        // stop here.
        if (mGunInfo is null || mGunInfo.BulletCountInGun.Value < 1 || mGunInfo.GunState.Value != GunState.Idle)
        {
            return;
        }

        var template = mBullet.SceneObject;
        var bullet = SceneObject.Instantiate(template);
        bullet.Transform.Position = template.Transform.Position;
        bullet.Transform.Rotation = template.Transform.Rotation;

        // The world scale's sign carries the player's facing to the bullet.
        bullet.Transform.LocalScale = template.Transform.WorldScale;
        bullet.SetActive(true);
        SendCommand(ShootCommand.Single);
    }

    public void Reload()
    {
        // ReloadCommand rechecks the counts but not the state; the Idle test keeps a second press
        // from queuing another refill.
        if (mGunInfo is null
            || mGunInfo.GunState.Value != GunState.Idle
            || mGunInfo.BulletCountInGun.Value == mMaxBulletCount
            || mGunInfo.BulletCountOutGun.Value < 1)
        {
            return;
        }

        SendCommand(new ReloadCommand());
    }

    protected override void OnDestroy() => mGunInfo = null;
}
