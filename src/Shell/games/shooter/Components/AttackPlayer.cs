using Engine.Physics;

namespace Vantorin;

/// <summary>Hurts the player when a solid contact with it begins.</summary>
public sealed class AttackPlayer : VantorinController
{
    public int Hurt = 1;

    protected override void OnCollisionBegan(Collider other)
    {
        if (other.SceneObject.Tag == Tags.Player)
        {
            SendCommand(new HurtPlayerCommand(Hurt));
        }
    }
}
