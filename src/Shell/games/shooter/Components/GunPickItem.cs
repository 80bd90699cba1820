namespace Vantorin;

/// <summary>A gun lying in the level; used up by the player's first touch.</summary>
public sealed class GunPickItem : PlayerTriggerController
{
    /// <summary>A name of the gun table.</summary>
    public new string Name = string.Empty;

    public int BulletCountInGun;

    public int BulletCountOutGun;

    protected override void OnPlayerEntered()
    {
        SendCommand(new PickGunCommand(Name, BulletCountInGun, BulletCountOutGun));
        SceneObject.Destroy();
    }
}
