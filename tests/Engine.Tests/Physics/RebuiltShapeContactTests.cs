/*
 * Changes a collider's scale or layer while it touches something, then compares the full event
 * list to see whether the contact was wrongly ended and begun. FloatingBody supplies bodies that
 * neither fall nor turn, so overlaps change only through what the test does. Mirror flips a body
 * between facing directions, and the loops repeat the change so that a single spurious event shows
 * up in the exact lists.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Xunit;

namespace Engine.Tests.Physics;

/// <summary>
/// A collider whose shape is made again (mirrored, scaled, changed layer) keeps the contacts it still has;
/// only a real change of overlap begins or ends one.
/// </summary>
public sealed class RebuiltShapeContactTests
{
    /// <summary>
    /// The log must be added by the caller before the first step, or the opening contact is missed.
    /// </summary>
    private static SceneObject FloatingBody(string name, float x, float y, float width = 1f, float height = 1f)
    {
        var obj = Shapes.Box(name, x, y, width, height, body: BodyKind.Dynamic);
        obj.Body().GravityFactor = 0f;
        obj.Body().LockRotation = true;
        return obj;
    }

    private static void Mirror(SceneObject obj)
    {
        // Negates x only, so a second call restores the scale. A centred box covers the same area
        // either way.
        var scale = obj.Transform.LocalScale;
        obj.Transform.LocalScale = scale with { X = -scale.X };
    }

    [Theory]
    [InlineData("mirror")]
    [InlineData("layer")]
    [InlineData("grow")]
    public void A_body_inside_a_trigger_whose_shape_is_made_again_stays_entered(string change)
    {
        using var host = Shapes.Host();
        var zone = Shapes.Box("zone", 0f, 0f, width: 4f, height: 4f, trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        var box = FloatingBody("box", 0f, 0f);
        var boxLog = box.AddComponent<ContactLog>();
        host.RunFrames(2);

        for (var i = 0; i < 5; i++)
        {
            switch (change)
            {
                case "mirror":
                    Mirror(box);
                    break;
                case "layer":
                    // Alternates between two layers so that each pass is a real change; setting
                    // the same value again might test nothing.
                    box.Layer = box.Layer == 0 ? 3 : 0;
                    break;
                default:
                    // Widths run from 1.1 to 1.5. At most the box reaches x = 0.75, well inside
                    // the zone's edge at 2.
                    box.Transform.LocalScale = new Vector3(1f + (0.1f * (i + 1)), 1f, 1f);
                    break;
            }

            host.RunFrames(2);
        }

        Assert.Equal(["entered:box"], zoneLog.Events);
        Assert.Equal(["entered:zone"], boxLog.Events);
    }

    [Fact]
    public void A_body_resting_on_the_ground_that_turns_on_every_step_begins_its_contact_once()
    {
        using var host = Shapes.Host();
        var ground = Shapes.Box("ground", 0f, 0f, width: 20f);
        var groundLog = ground.AddComponent<ContactLog>();
        var walker = Shapes.Box("walker", 0f, 1.2f, body: BodyKind.Dynamic);
        walker.Body().LockRotation = true;
        var walkerLog = walker.AddComponent<ContactLog>();
        Assert.True(host.RunUntil(() => groundLog.Events.Count == 1, 200));
        // Lets the walker come to rest before the turning starts, so a bounce on landing is not
        // mistaken for an effect of the turns.
        host.RunFrames(20);

        for (var i = 0; i < 30; i++)
        {
            Mirror(walker);
            host.RunFrame();
        }

        Assert.Equal(["began:walker"], groundLog.Events);
        Assert.Equal(["began:ground"], walkerLog.Events);
        // The ground's top is at 0.5, so a resting walker has its centre near 1. The range of 0.94
        // to 1.04 catches one that sinks in or is pushed up by the turns.
        Assert.Equal(0.99f, walker.Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void Two_touching_bodies_that_both_turn_keep_their_one_contact()
    {
        using var host = Shapes.Host();
        var left = FloatingBody("left", 0f, 0f);
        // The bodies share only the face at x = 0.5, and that alone must count as a contact.
        var right = FloatingBody("right", 1f, 0f);
        var leftLog = left.AddComponent<ContactLog>();
        host.RunFrames(2);
        Assert.Equal(["began:right"], leftLog.Events);

        for (var i = 0; i < 10; i++)
        {
            // Both bodies turn before the same step, so both sides of the contact change at once.
            Mirror(left);
            Mirror(right);
            host.RunFrame();
        }

        Assert.Equal(["began:right"], leftLog.Events);
    }

    [Fact]
    public void A_rebuilt_shape_that_no_longer_overlaps_ends_the_overlap_and_one_that_overlaps_again_begins_it()
    {
        using var host = Shapes.Host();
        var zone = Shapes.Box("zone", 1.5f, 0f, width: 1f, height: 1f, trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        // The box's right edge is at 1.25 and the zone starts at 1, an overlap of 0.25. Halving
        // the width pulls the edge back to 0.625 and leaves a gap.
        var box = FloatingBody("box", 0f, 0f, width: 2.5f);
        host.RunFrames(2);
        Assert.Equal(["entered:box"], zoneLog.Events);

        box.Transform.LocalScale = new Vector3(0.5f, 1f, 1f);
        host.RunFrames(2);
        Assert.Equal(["entered:box", "exited:box"], zoneLog.Events);

        box.Transform.LocalScale = Vector3.One;
        host.RunFrames(2);
        Assert.Equal(["entered:box", "exited:box", "entered:box"], zoneLog.Events);
    }

    [Fact]
    public void A_trigger_entered_in_the_step_of_a_turn_is_entered_once()
    {
        using var host = Shapes.Host();
        var zone = Shapes.Box("zone", 3f, 0f, width: 1f, height: 1f, trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        var box = FloatingBody("box", 0f, 0f);
        // The box travels 0.1 per step and has 2 units to go, so it enters after about 20 steps
        // and leaves after about 40. Sixty steps cover the whole passage, with a turn in each one,
        // including those of the enter and the exit.
        box.Body().Velocity = new Vector2(5f, 0f);

        for (var i = 0; i < 60; i++)
        {
            Mirror(box);
            host.RunFrame();
        }

        Assert.Equal(["entered:box", "exited:box"], zoneLog.Events);
    }
}
