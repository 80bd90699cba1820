/*
 * Checks how a collider's friction acts on a moving body, first against a wall and then on the
 * ground. PushRight sets the sideways speed in each fixed step, while gravity and friction are
 * left to decide the fall. The second test changes friction in the middle of a contact and uses a
 * ContactLog to see that the contact is not begun again.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Xunit;

namespace Engine.Tests.Physics;

public sealed class FrictionTests
{
    /// <summary>A body pushed into a wall every step, as a running character is, while gravity pulls it down.</summary>
    [Theory]
    [InlineData(Collider.DefaultFriction, false)]
    [InlineData(0f, true)]
    public void A_body_pushed_into_a_wall_slides_down_it_freely_only_without_friction(float friction, bool fallsFreely)
    {
        using var host = Shapes.Host();
        // The wall's left face and the body's right face meet at x = 0.5. The wall reaches down to
        // y = -10, so the body stays beside it throughout.
        Shapes.Box("wall", 1f, 0f, height: 20f);
        var body = Shapes.Box("body", 0f, 0f, body: BodyKind.Dynamic);
        body.GetComponent<Collider>()!.Friction = friction;
        body.Body().LockRotation = true;
        var push = body.AddComponent<PushRight>();

        host.RunFrames(25);

        // Distance fallen in 25 steps, or 0.5 s, from rest: about 1.23 units. Falling freely means
        // more than 1.16, held back means less than 0.61, so a body slowed only slightly fails the
        // friction case.
        var freeFall = 0.5f * 9.81f * 0.5f * 0.5f;
        var fallen = -body.Transform.Position.Y;
        Assert.Equal(fallsFreely, fallen > freeFall * 0.95f);
        Assert.True(fallsFreely || fallen < freeFall * 0.5f, $"held back, fell {fallen}");
        Assert.True(push.Steps > 0);
    }

    [Fact]
    public void A_change_of_friction_keeps_the_contact_and_takes_effect()
    {
        using var host = Shapes.Host();
        var ground = Shapes.Box("ground", 0f, 0f, width: 100f);
        var log = ground.AddComponent<ContactLog>();
        var slider = Shapes.Box("slider", 0f, 1f, body: BodyKind.Dynamic);
        slider.Body().LockRotation = true;
        // Lets the slider settle with its default friction, so the change below meets an existing
        // contact.
        host.RunFrames(30);
        slider.GetComponent<Collider>()!.Friction = 0f;
        slider.Body().Velocity = new Vector2(4f, 0f);

        host.RunFrames(25);

        Assert.Equal(4f, slider.Body().Velocity.X, 0.01f);
        Assert.Equal(["began:slider"], log.Events);
    }

    private sealed class PushRight : SceneComponent
    {
        public int Steps { get; private set; }

        protected internal override void OnFixedUpdate()
        {
            var body = SceneObject.GetComponent<PhysicsBody>()!;
            // Y is passed through unchanged; overwriting it would cancel the fall being measured.
            body.Velocity = new Vector2(5f, body.Velocity.Y);
            Steps++;
        }
    }
}
