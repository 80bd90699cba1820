using Engine.Physics;

namespace Vantorin;

/// <summary>A controller on a trigger that acts when a collider tagged "Player" enters it; every other collider is ignored.</summary>
public abstract class PlayerTriggerController : VantorinController
{
    protected sealed override void OnTriggerEntered(Collider other)
    {
        if (other.SceneObject.Tag == Tags.Player)
        {
            OnPlayerEntered();
        }
    }

    protected abstract void OnPlayerEntered();
}
