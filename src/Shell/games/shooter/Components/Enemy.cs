using System.Numerics;
using Engine;
using Engine.Physics;

namespace Vantorin;

/// <summary>
/// Patrols at its scale x times 10 units per second and turns round when it leaves the ground, reaches an
/// edge (nothing under its fall check) or meets a wall.
/// </summary>
public sealed class Enemy : SceneComponent
{
    public const float SpeedPerScale = 10f;

    private Trigger2DCheck mWallCheck = null!;
    private Trigger2DCheck mFallCheck = null!;
    private Trigger2DCheck mGroundCheck = null!;
    private PhysicsBody mRigidbody = null!;

    protected override void OnCreate()
    {
        mWallCheck = CheckOf("WallCheck");
        mFallCheck = CheckOf("FallCheck");
        mGroundCheck = CheckOf("GroundCheck");
        mRigidbody = GetComponent<PhysicsBody>()!;
    }

    protected override void OnFixedUpdate()
    {
        var scale = Transform.LocalScale;
        if (mGroundCheck.EnterCount <= 0 || mFallCheck.EnterCount <= 0 || mWallCheck.EnterCount > 0)
        {
            Transform.LocalScale = scale with { X = -scale.X };
            return;
        }

        mRigidbody.Velocity = new Vector2(scale.X * SpeedPerScale, mRigidbody.Velocity.Y);
    }

    private Trigger2DCheck CheckOf(string child) => Transform.Find(child)!.Owner.GetComponent<Trigger2DCheck>()!;
}
