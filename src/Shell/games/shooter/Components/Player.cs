using System.Numerics;
using Engine;
using Engine.Physics;

namespace Vantorin;

/// <summary>
/// The player: runs with the horizontal axis, jumps with K from the ground, shoots with J, reloads with R
/// and changes gun with Q. Keys are read every frame; movement and the jump happen at the fixed step.
/// </summary>
public sealed class Player : VantorinController
{
    public const float RunSpeed = 5f;
    public const float JumpSpeed = 5f;

    private PhysicsBody mRigidbody = null!;
    private Trigger2DCheck mGroundCheck = null!;
    private Gun mGun = null!;
    private bool mJumpPressed;

    protected override void OnCreate()
    {
        mRigidbody = GetComponent<PhysicsBody>()!;
        mGroundCheck = Transform.Find("GroundCheck")!.Owner.GetComponent<Trigger2DCheck>()!;
        mGun = Transform.Find("Gun")!.Owner.GetComponent<Gun>()!;
    }

    protected override void OnUpdate()
    {
        if (Input.IsKeyPressed(Key.K))
        {
            mJumpPressed = true;
        }

        if (Input.IsKeyPressed(Key.J))
        {
            mGun.Shoot();
        }

        if (Input.IsKeyPressed(Key.R))
        {
            mGun.Reload();
        }

        if (Input.IsKeyPressed(Key.Q))
        {
            SendCommand(new ShiftGunCommand());
        }
    }

    protected override void OnFixedUpdate()
    {
        var h = Input.GetAxis("Horizontal");
        var scale = Transform.LocalScale;
        if ((h > 0f && scale.X < 0f) || (h < 0f && scale.X > 0f))
        {
            Transform.LocalScale = scale with { X = -scale.X };
        }

        mRigidbody.Velocity = new Vector2(h * RunSpeed, mRigidbody.Velocity.Y);
        if (mJumpPressed && mGroundCheck.EnterCount > 0)
        {
            mRigidbody.Velocity = new Vector2(mRigidbody.Velocity.X, JumpSpeed);
        }

        // A press in the air is dropped, not kept for the landing.
        mJumpPressed = false;
    }
}
