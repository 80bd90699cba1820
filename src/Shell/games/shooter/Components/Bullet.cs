using System.Collections;
using System.Numerics;
using Engine;
using Engine.Physics;

namespace Vantorin;

/// <summary>A fired bullet: flies the way it faces at 10 units per second, kills the first enemy it hits, lives 5 seconds.</summary>
public sealed class Bullet : VantorinController
{
    public const float Speed = 10f;
    public const float LifeSeconds = 5f;

    private PhysicsBody mRigidbody = null!;

    protected override void OnCreate()
    {
        mRigidbody = GetComponent<PhysicsBody>()!;
        StartRoutine(DestroyLater());
    }

    protected override void OnStart()
    {
        var s = Transform.WorldScale.X >= 0f ? 1f : -1f;
        mRigidbody.Velocity = new Vector2(Speed * s, 0f);
    }

    protected override void OnCollisionBegan(Collider other)
    {
        var hit = other.SceneObject;

        // An enemy already on its way out (hit by another bullet in this frame) is not killed twice.
        if (hit.Tag != Tags.Enemy || hit.IsDestroyRequested || SceneObject.IsDestroyRequested)
        {
            return;
        }

        SendCommand(new KillEnemyCommand());
        hit.Destroy();
        SceneObject.Destroy();
    }

    private IEnumerator DestroyLater()
    {
        yield return new WaitSeconds(LifeSeconds);
        SceneObject.Destroy();
    }
}
