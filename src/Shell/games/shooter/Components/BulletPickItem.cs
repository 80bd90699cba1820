namespace Vantorin;

/// <summary>Ammunition for every held gun that uses bullets; used up by the player's first touch.</summary>
public sealed class BulletPickItem : PlayerTriggerController
{
    protected override void OnPlayerEntered()
    {
        SendCommand(new AddBulletCommand());
        SceneObject.Destroy();
    }
}
