/*
 * Runs small headless scenes and checks which contact callbacks the physics step delivers when
 * bodies fall, objects vanish, colliders move or scales turn negative. Each test builds its scene
 * with Shapes, steps the host and compares the strings a ContactLog gathered, or asks a point
 * query what lies at a position. One frame is one fixed step of 0.02 s, so frame counts are also
 * simulated time. Logs are added before the first step, since a contact made earlier would be
 * missing from the exact lists.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Xunit;

namespace Engine.Tests.Physics;

public sealed class ContactTests
{
    [Fact]
    public void Trigger_counts_one_enter_and_one_exit_as_a_body_falls_through()
    {
        using var host = Shapes.Host();
        var zone = Shapes.Box("zone", 0f, 2f, width: 4f, trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        var box = Shapes.Box("box", 0f, 5f, body: BodyKind.Dynamic);
        var boxLog = box.AddComponent<ContactLog>();

        // The zone spans y 1.5 to 2.5 and the box is one unit high, so overlap starts with its
        // centre near 3 and ends near 1. Falling those first 2 units takes about 0.64 s, or 32
        // steps, well within the limit of 100.
        Assert.True(host.RunUntil(() => zoneLog.Count("entered") == 1, 100));
        Assert.Equal(0, zoneLog.Count("exited"));
        Assert.True(box.Transform.Position.Y < 3.5f);

        Assert.True(host.RunUntil(() => zoneLog.Count("exited") == 1, 100));
        // The extra 0.6 s would expose a repeated exit, and carries the box below y = 0 for the
        // last check.
        host.RunFrames(30);

        Assert.Equal(["entered:box", "exited:box"], zoneLog.Events);
        Assert.Equal(["entered:zone", "exited:zone"], boxLog.Events);
        Assert.True(box.Transform.Position.Y < 0f, "a trigger does not hold the body up");
    }

    [Fact]
    public void Collision_begin_reaches_every_component_of_both_objects_once()
    {
        using var host = Shapes.Host();
        var ground = Shapes.Box("ground", 0f, 0f, width: 10f);
        // Two logs on each object show that delivery does not stop at the first component of a
        // type.
        var groundLogs = new[] { ground.AddComponent<ContactLog>(), ground.AddComponent<ContactLog>() };
        var box = Shapes.Box("box", 0f, 2f, body: BodyKind.Dynamic);
        var boxLogs = new[] { box.AddComponent<ContactLog>(), box.AddComponent<ContactLog>() };

        // The box has one unit to fall and lands after roughly 23 steps. The remaining steps leave
        // it resting, so a begin repeated for a lasting contact would add a second entry.
        host.RunFrames(120);

        Assert.All(groundLogs, log => Assert.Equal(["began:box"], log.Events));
        Assert.All(boxLogs, log => Assert.Equal(["began:ground"], log.Events));
    }

    [Fact]
    public void Disabled_components_hear_nothing_and_an_object_being_destroyed_hears_no_more_contacts()
    {
        using var host = Shapes.Host();
        var pickup = Shapes.Box("pickup", 0f, 0f, width: 4f, trigger: true);
        var quiet = pickup.AddComponent<ContactLog>();
        quiet.Enabled = false;
        // The destroying component is added before the log. The log must still hear the contact
        // that used up the pickup, hence one event and not zero, while the second body must reach
        // neither of them.
        var taker = pickup.AddComponent<DestroyOnEnter>();
        var log = pickup.AddComponent<ContactLog>();

        // Two bodies enter in the same step: the pickup is used up by the first.
        foreach (var x in new[] { -1f, 1f })
        {
            var box = Shapes.Box($"box{x}", x, 0f, width: 0.5f, height: 0.5f, body: BodyKind.Dynamic);
            // Without gravity both boxes stay at x = -1 and x = 1, inside the zone's span of -2 to
            // 2, so both overlap it from the first step.
            box.Body().GravityFactor = 0f;
        }

        host.RunFrames(3);

        Assert.Empty(quiet.Events);
        Assert.Equal(1, taker.Calls);
        Assert.Single(log.Events);
        Assert.True(pickup.IsDestroyed);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    public void Body_leaving_the_physics_world_inside_a_trigger_counts_as_an_exit(string how)
    {
        using var host = Shapes.Host();
        var zone = Shapes.Box("zone", 0f, 0f, width: 4f, height: 4f, trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        var box = Shapes.Box("box", 0f, 0f, body: BodyKind.Dynamic);
        box.Body().GravityFactor = 0f;
        host.RunFrames(3);
        Assert.Equal(["entered:box"], zoneLog.Events);

        if (how == "destroy")
        {
            box.Destroy();
        }
        else
        {
            box.SetActive(false);
        }

        // Neither branch moves the box, so the exit can come only from its removal. The log reads
        // the other object's name while handling that exit, so the name must still be readable
        // then.
        host.RunFrames(3);
        Assert.Equal(["entered:box", "exited:box"], zoneLog.Events);
    }

    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(1f, -1f)]
    [InlineData(-1f, -1f)]
    public void Mirroring_a_centred_trigger_box_keeps_its_overlaps_without_ending_and_beginning_them(float x, float y)
    {
        using var host = Shapes.Host();
        var zone = Shapes.Box("zone", 0f, 0f, width: 4f, height: 2f, trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        // The box sits off the zone's centre, at x 0.5 to 1.5. The zone covers -2 to 2 by -1 to 1
        // under each tested sign, so the overlap is the same before and after.
        var box = Shapes.Box("box", 1f, 0f, body: BodyKind.Dynamic);
        box.Body().GravityFactor = 0f;
        host.RunFrames(3);
        Assert.Equal(["entered:box"], zoneLog.Events);

        // The same box, mirrored: nothing to rebuild, so the overlap simply goes on.
        zone.Transform.LocalScale = new Vector3(x, y, 1f);
        host.RunFrames(3);
        zone.Transform.LocalScale = Vector3.One;
        // Steps are run after mirroring and again after restoring the scale, because a false exit
        // and enter could come from either change.
        host.RunFrames(3);

        Assert.Equal(["entered:box"], zoneLog.Events);
    }

    [Fact]
    public void A_static_collider_that_moves_away_and_back_ends_and_begins_its_overlap_and_still_ones_stay_quiet()
    {
        using var host = Shapes.Host();
        var zone = Shapes.Box("zone", 0f, 0f, width: 2f, height: 2f, trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        // This trigger covers the same area as the zone, and neither has a body. The exact lists
        // therefore also show that two such triggers do not report each other.
        var still = Shapes.Box("still", 0f, 0f, width: 2f, height: 2f, trigger: true);
        var stillLog = still.AddComponent<ContactLog>();
        var box = Shapes.Box("box", 0f, 0f, width: 0.5f, height: 0.5f, body: BodyKind.Dynamic);
        box.Body().GravityFactor = 0f;
        host.RunFrames(3);

        zone.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
        host.RunFrames(3);
        Assert.Equal(["entered:box", "exited:box"], zoneLog.Events);

        // Moved under a parent that moves: the world placement counts, not the local one.
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
        // The zone keeps its local x of 10 here, which would put it at world x 20. Zeroing the
        // local position on the next line brings it back to world x 10, still clear of the box.
        zone.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        zone.Transform.LocalPosition = Vector3.Zero;
        host.RunFrames(3);
        // Only the parent moves now. The zone's local position stays zero while its world position
        // goes from 10 to 0, back over the box.
        parent.Transform.LocalPosition = Vector3.Zero;
        host.RunFrames(3);

        Assert.Equal(["entered:box", "exited:box", "entered:box"], zoneLog.Events);
        Assert.Equal(["entered:box"], stillLog.Events);
    }

    [Fact]
    public void A_still_scene_notices_a_resize_between_steps_and_a_move_made_inside_a_contact_hook()
    {
        using var host = Shapes.Host();
        var zone = Shapes.Box("zone", 0f, 0f, width: 1f, height: 1f, trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        var box = Shapes.Box("box", 3f, 0f, width: 0.5f, height: 0.5f, body: BodyKind.Dynamic);
        box.Body().GravityFactor = 0f;
        host.RunFrames(5);
        Assert.Empty(zoneLog.Events);

        // Nothing moves; the zone grows over the box.
        zone.GetComponent<Collider>()!.Size = new Vector2(8f, 1f);
        zoneLog.OnEntered = (_, _) => zone.Transform.LocalPosition = new Vector3(0f, 10f, 0f);
        host.RunFrames(5);

        // The hook moved the zone away while the step delivered its contacts: the next steps see it gone.
        Assert.Equal(["entered:box", "exited:box"], zoneLog.Events);
    }

    [Fact]
    public void An_off_centre_box_mirrored_by_a_negative_scale_moves_to_the_other_side()
    {
        using var host = Shapes.Host();
        var wall = new SceneObject("wall");
        // The offset puts the wall at x 1.5 to 2.5 while its object stays at 0. A scale of -1 must
        // flip the offset as well, giving -2.5 to -1.5.
        wall.AddComponent(new Collider { Size = Vector2.One, Offset = new Vector2(2f, 0f) });
        host.RunFrames(2);
        var physics = PhysicsSystem.Find(host.World)!;
        Assert.NotNull(physics.ColliderAt(new Vector2(2f, 0f)));

        wall.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        host.RunFrames(2);

        Assert.Null(physics.ColliderAt(new Vector2(2f, 0f)));
        Assert.NotNull(physics.ColliderAt(new Vector2(-2f, 0f)));
    }

    [Fact]
    public void Child_trigger_of_a_body_follows_the_parents_mirrored_scale()
    {
        using var host = Shapes.Host();
        var walker = Shapes.Box("walker", 0f, 0f, body: BodyKind.Dynamic);
        walker.Body().GravityFactor = 0f;
        var check = new SceneObject("WallCheck");
        check.Transform.SetParent(walker.Transform);
        check.Transform.LocalPosition = new Vector3(1.5f, 0f, 0f);
        // The trigger has no body of its own and hangs under the walker's. It covers x 1.25 to
        // 1.75, exactly where the wall will stand, while the walker's own box ends at 0.5 and does
        // not touch the wall.
        check.AddComponent(new Collider { Size = new Vector2(0.5f, 0.5f), IsTrigger = true });
        var checkLog = check.AddComponent<ContactLog>();
        Shapes.Box("wall", 1.5f, 0f, width: 0.5f, height: 0.5f);

        host.RunFrames(2);
        Assert.Equal(["entered:wall"], checkLog.Events);

        // Only the parent's scale changes. The child's world x becomes 1.5 * -1 = -1.5, which
        // takes it off the wall.
        walker.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        host.RunFrames(2);
        Assert.Equal(["entered:wall", "exited:wall"], checkLog.Events);
        Assert.Same(check.GetComponent<Collider>(), PhysicsSpace.ColliderAt(new Vector2(-1.5f, 0f)));

        walker.Transform.LocalScale = Vector3.One;
        host.RunFrames(2);
        Assert.Equal(["entered:wall", "exited:wall", "entered:wall"], checkLog.Events);
        // The turns and the trigger's overlaps must not have pushed the walker from its place.
        Assert.Equal(Vector3.Zero, walker.Transform.Position);
    }

    [Fact]
    public void Body_created_inside_a_callback_appears_after_the_step_without_an_error()
    {
        using var log = CaptureLogSink.Attach();
        using var host = Shapes.Host();
        var zone = Shapes.Box("zone", 0f, 0f, width: 4f, trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        SceneObject? spawned = null;
        zoneLog.OnEntered = (_, _) =>
        {
            // This runs while the step is delivering contacts. The new body must accept gravity
            // and velocity settings at once, although the step under way does not move it.
            spawned = Shapes.Box("spawned", 10f, 10f, body: BodyKind.Dynamic);
            spawned.Body().GravityFactor = 0f;
            spawned.Body().Velocity = new Vector2(1f, 0f);
        };
        var box = Shapes.Box("box", 0f, 0f, body: BodyKind.Dynamic);
        box.Body().GravityFactor = 0f;

        host.RunFrames(1);
        Assert.NotNull(spawned);
        Assert.Same(spawned.GetComponent<Collider>(), PhysicsSpace.ColliderAt(new Vector2(10f, 10f)));

        host.RunFrames(50);
        // At 1 unit per second, 50 steps of 0.02 s move the body from 10 to 11. The tolerance of
        // 0.01 is half a step's travel, so one step too many or too few fails.
        Assert.Equal(11f, spawned.Transform.Position.X, 0.01f);
        Assert.Empty(log.Texts(LogLevel.Error));
    }

    private sealed class DestroyOnEnter : SceneComponent
    {
        public int Calls { get; private set; }

        protected internal override void OnTriggerEntered(Collider other)
        {
            // A call for the second body would raise the count to 2, which the test would see.
            Calls++;
            SceneObject.Destroy();
        }
    }
}
