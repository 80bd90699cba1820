using Engine.Physics;

namespace Vantorin;

/// <summary>Fills every magazine each time the player enters it.</summary>
public sealed class SupplyStation : VantorinController
{
    protected override void OnTriggerEntered(Collider other)
    {
        if (other.SceneObject.Tag == Tags.Player)
        {
            SendCommand(new FullBulletCommand());
        }
    }
}
