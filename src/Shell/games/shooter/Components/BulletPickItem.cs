using Engine.Physics;

namespace Vantorin;

/// <summary>Ammunition for every held gun that uses bullets; used up by the player's first touch.</summary>
public sealed class BulletPickItem : VantorinController
{
    protected override void OnTriggerEntered(Collider other)
    {
        if (other.SceneObject.Tag == Tags.Player)
        {
            SendCommand(new AddBulletCommand());
            SceneObject.Destroy();
        }
    }
}
