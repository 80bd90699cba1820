/*
 * Runs physics through whole frames of a host and checks how bodies, colliders and transforms
 * affect one another. Tests build boxes with the Shapes helpers, set velocity or gravity, run
 * frames and compare positions. A frame advances physics by 0.02 s, so 50 frames make one second
 * and the expected distances follow from that. PhysicsSpace.ColliderAt is used to see whether a
 * collider is present at a point, which transforms alone would not show.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Xunit;

namespace Engine.Tests.Physics;

public sealed class BodyTests
{
    /// <summary>
    /// Ground and box share the layer, and the range includes 0 and 31, so a collision set-up that
    /// covers part of the layers would let the box fall through.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(31)]
    public void Body_falls_and_comes_to_rest_on_a_static_box(int layer)
    {
        using var host = Shapes.Host();
        var ground = Shapes.Box("ground", 0f, 0f, width: 10f);
        ground.Layer = layer;
        var box = Shapes.Box("box", 0f, 4f, body: BodyKind.Dynamic);
        box.Layer = layer;

        host.RunFrames(20);
        Assert.True(box.Transform.Position.Y < 3.5f, "the box falls");

        host.RunFrames(160);
        // With boxes one unit high, the resting centre is 0.5 + 0.5 = 1 above the ground's centre.
        // The range leaves a little room for contact tolerance.
        Assert.InRange(box.Transform.Position.Y, 0.99f, 1.05f);
        Assert.InRange(box.Transform.Position.X, -0.01f, 0.01f);
        Assert.True(box.Body().Velocity.Length() < 0.05f, $"at rest, velocity {box.Body().Velocity}");
        Assert.Equal(Vector3.Zero, ground.Transform.Position);
    }

    /// <summary>
    /// After one second the speed is gravity times factor: -9.81 x 2 = -19.62. A negative factor
    /// makes the body rise, so -0.5 gives 4.905.
    /// </summary>
    [Theory]
    [InlineData(-9.81f, 1f, -9.81f)]
    [InlineData(-9.81f, 0f, 0f)]
    [InlineData(-9.81f, 2f, -19.62f)]
    [InlineData(-9.81f, -0.5f, 4.905f)]
    [InlineData(-4f, 1f, -4f)]
    [InlineData(0f, 1f, 0f)]
    public void World_gravity_and_the_bodys_factor_set_the_fall_speed(float gravityY, float factor, float speedAfterOneSecond)
    {
        using var host = Shapes.Host();
        PhysicsSpace.Gravity = new Vector2(0f, gravityY);
        var box = Shapes.Box("box", 0f, 0f, body: BodyKind.Dynamic);
        box.Body().GravityFactor = factor;

        host.RunFrames(50);

        Assert.Equal(speedAfterOneSecond, box.Body().Velocity.Y, 0.01f);
        Assert.Equal(0f, box.Body().Velocity.X, 0.0001f);
        // Velocity grows before the position moves in a step, so the factor is 0.02 x 0.02 x (1 +
        // 2 + ... + 50) = 0.0004 x 1275 = 0.51, and a speed of -9.81 gives a drop of about 5.003.
        var expectedDrop = speedAfterOneSecond * 0.51f; // the sum of 50 steps of 0.02 s at growing speed
        Assert.Equal(expectedDrop, box.Transform.Position.Y, 0.01f);
    }

    [Fact]
    public void Kinematic_body_moves_by_its_velocity_only_and_dynamic_body_follows_a_transform_moved_by_code()
    {
        using var host = Shapes.Host();
        var platform = Shapes.Box("platform", 0f, 0f, body: BodyKind.Kinematic);
        platform.Body().Velocity = new Vector2(2f, 0f);
        var box = Shapes.Box("box", 20f, 0f, body: BodyKind.Dynamic);
        box.Body().GravityFactor = 0f;

        host.RunFrames(50);
        Assert.Equal(2f, platform.Transform.Position.X, 0.01f);
        Assert.Equal(0f, platform.Transform.Position.Y, 0.0001f);

        // Assigning the transform must move the simulated body too, or the next step would put the
        // box back near x = 20. From y 3, one second at speed 1 ends at 4, and the z of 7 must
        // survive the planar simulation.
        box.Transform.Position = new Vector3(-5f, 3f, 7f);
        box.Body().Velocity = new Vector2(0f, 1f);
        host.RunFrames(50);
        Assert.Equal(new Vector3(-5f, 4f, 7f), box.Transform.Position, new Vector3Tolerance(0.01f));
    }

    [Fact]
    public void Velocity_set_before_the_first_step_is_kept()
    {
        using var host = Shapes.Host();
        var box = new SceneObject("box");
        // The velocity is set before the component belongs to an object, so it has to be stored
        // and handed over once simulation begins.
        var body = new PhysicsBody { GravityFactor = 0f, Velocity = new Vector2(3f, 0f) };
        box.AddComponent(body);

        host.RunFrames(50);

        Assert.Equal(3f, box.Transform.Position.X, 0.01f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Box_landing_on_a_ledge_edge_tips_over_unless_its_rotation_is_locked(bool locked)
    {
        using var host = Shapes.Host();
        Shapes.Box("ledge", 0f, 0f, width: 2f);
        // The ledge ends at x = 1. The box reaches from 0.8 to 1.8, so it touches the ledge, but
        // its centre at 1.3 lies beyond the edge and its weight turns it.
        var box = Shapes.Box("box", 1.3f, 1.2f, body: BodyKind.Dynamic);
        box.Body().LockRotation = locked;

        host.RunFrames(40);

        var angle = MathF.Abs(box.Transform.AngleZ);
        if (locked)
        {
            Assert.Equal(0f, angle, 0.001f);
        }
        else
        {
            Assert.True(angle > 5f, $"the box turns as it tips, angle {angle}");
        }
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("disable collider")]
    public void Box_falls_when_the_ground_leaves_the_physics_world(string how)
    {
        using var host = Shapes.Host();
        var ground = Shapes.Box("ground", 0f, 0f, width: 10f);
        var box = Shapes.Box("box", 0f, 1.5f, body: BodyKind.Dynamic);
        // The box settles first, so it is at rest when its support goes and has to be set moving
        // again.
        host.RunFrames(60);
        Assert.InRange(box.Transform.Position.Y, 0.99f, 1.05f);

        switch (how)
        {
            case "destroy":
                ground.Destroy();
                break;
            case "deactivate":
                ground.SetActive(false);
                break;
            // Handles "disable collider". Another string added to the data would also land here,
            // so a new way needs its own case.
            default:
                ground.GetComponent<Collider>()!.Enabled = false;
                break;
        }

        host.RunFrames(30);
        Assert.True(box.Transform.Position.Y < 0f, $"the box falls, y {box.Transform.Position.Y}");
    }

    [Fact]
    public void Deactivated_body_stops_and_resumes_with_its_velocity()
    {
        using var host = Shapes.Host();
        var box = Shapes.Box("box", 0f, 0f, body: BodyKind.Dynamic);
        box.Body().GravityFactor = 0f;
        box.Body().Velocity = new Vector2(1f, 0f);
        host.RunFrames(50);

        // While inactive the body must neither drift nor answer queries. The velocity is not set
        // again later, so the move from 1 to 2 proves that it was retained.
        box.SetActive(false);
        host.RunFrames(50);
        Assert.Equal(1f, box.Transform.Position.X, 0.01f);
        Assert.Null(PhysicsSpace.ColliderAt(new Vector2(1f, 0f)));

        box.SetActive(true);
        host.RunFrames(50);
        Assert.Equal(2f, box.Transform.Position.X, 0.01f);
    }

    [Fact]
    public void Clones_of_an_inactive_template_each_get_a_body_of_their_own()
    {
        using var host = Shapes.Host();
        var template = Shapes.Box("bullet", 0f, 0f, width: 0.2f, height: 0.2f, body: BodyKind.Dynamic);
        template.Body().GravityFactor = 0f;
        // Deactivated before cloning, so the clones start inactive too and are switched on one by
        // one below.
        template.SetActive(false);

        var left = SceneObject.Instantiate(template);
        var right = SceneObject.Instantiate(template);
        left.SetActive(true);
        right.SetActive(true);
        left.Body().Velocity = new Vector2(-10f, 0f);
        right.Body().Velocity = new Vector2(10f, 0f);
        // Half a second at speed 10 gives 5 units. Opposite directions reveal clones that share a
        // body, since they could not then part.
        host.RunFrames(25);

        Assert.Equal(-5f, left.Transform.Position.X, 0.01f);
        Assert.Equal(5f, right.Transform.Position.X, 0.01f);
        Assert.Equal(Vector3.Zero, template.Transform.Position);
        // The clones have left the origin, so a hit here could come from the inactive template's
        // collider.
        Assert.Null(PhysicsSpace.ColliderAt(Vector2.Zero));
    }

    [Fact]
    public void Colliders_move_to_a_body_added_above_them_and_back_to_static_when_it_goes()
    {
        using var host = Shapes.Host();
        var crate = Shapes.Box("crate", 0f, 3f);
        var lid = new SceneObject("lid");
        lid.Transform.SetParent(crate.Transform);
        // Half the crate's height plus half the lid's, 0.5 + 0.25, sets the lid flush on top.
        lid.Transform.LocalPosition = new Vector3(0f, 0.75f, 0f);
        lid.AddComponent(new Collider { Size = new Vector2(1f, 0.5f) });
        host.RunFrames(10);
        Assert.Equal(3f, crate.Transform.Position.Y);

        var body = crate.AddComponent<PhysicsBody>();
        host.RunFrames(10);
        var fallen = crate.Transform.Position.Y;
        Assert.True(fallen < 2.9f, $"the crate falls once it has a body, y {fallen}");
        // The lid has no body of its own, so finding its collider at the lowered height shows that
        // it is attached to the parent's body.
        Assert.Same(lid.GetComponent<Collider>(), PhysicsSpace.ColliderAt(new Vector2(0f, fallen + 0.75f)));

        World.Current.DestroyComponent(body);
        host.RunFrames(10);
        Assert.Equal(fallen, crate.Transform.Position.Y);
        // Height alone would also hold if the colliders had vanished with the body; this query
        // shows that the lid's is still in place.
        Assert.Same(lid.GetComponent<Collider>(), PhysicsSpace.ColliderAt(new Vector2(0f, fallen + 0.75f)));
    }

    private sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Two vectors within tolerance count as equal and must then share a hash code, which a
        /// constant guarantees.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
