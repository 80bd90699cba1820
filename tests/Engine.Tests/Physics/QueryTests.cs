/*
 * Asks the physics space which collider lies under a point, for boxes, a circle and a scaled box,
 * and then for colliders placed, moved or destroyed without a step in between. Queries go through
 * the static PhysicsSpace, so a host must be alive while they run.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Xunit;

namespace Engine.Tests.Physics;

public sealed class QueryTests
{
    [Theory]
    [InlineData(0f, 0f, "A")]
    [InlineData(0.45f, -0.45f, "A")]
    [InlineData(0.55f, 0f, null)]
    [InlineData(3f, 0.4f, "B")]
    [InlineData(1.5f, 0f, null)]
    [InlineData(0f, 3.4f, "zone")]
    [InlineData(0.4f, 3.4f, null)]
    [InlineData(-2f, 2f, "scaled")]
    [InlineData(-2f, 2.9f, "scaled")]
    [InlineData(-2.9f, 2f, null)]
    public void Point_query_finds_the_collider_under_the_point_and_nothing_in_an_empty_cell(float x, float y, string? expected)
    {
        using var host = Shapes.Host();
        Shapes.Box("A", 0f, 0f);
        Shapes.Box("B", 3f, 0f);
        var zone = new SceneObject("zone");
        zone.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
        zone.AddComponent(new Collider { Shape = ColliderShape.Circle, Radius = 0.5f, IsTrigger = true });
        var scaled = Shapes.Box("scaled", -2f, 2f, width: 0.5f, height: 1f);
        // The y scale of 2 stretches the box from 1.5..2.5 to 1..3, so the point at y = 2.9 is
        // found only if scale is applied.
        scaled.Transform.LocalScale = new Vector3(1f, 2f, 1f);
        host.RunFrames(1);

        // With no collider the name is null as well, which is what the null rows expect.
        Assert.Equal(expected, PhysicsSpace.ColliderAt(new Vector2(x, y))?.SceneObject.Name);
    }

    [Fact]
    public void Point_query_sees_placements_moves_and_removals_made_since_the_last_step()
    {
        using var host = Shapes.Host();
        Assert.Null(PhysicsSpace.ColliderAt(Vector2.Zero));

        // No frame runs between the changes and queries that follow, so each answer must reflect
        // the scene as it is now, not as the last step left it.
        var tile = Shapes.Box("tile", 0f, 0f);
        Assert.Same(tile.GetComponent<Collider>(), PhysicsSpace.ColliderAt(Vector2.Zero));

        tile.Transform.LocalPosition = new Vector3(5f, 5f, 0f);
        Assert.Null(PhysicsSpace.ColliderAt(Vector2.Zero));
        Assert.Same(tile.GetComponent<Collider>(), PhysicsSpace.ColliderAt(new Vector2(5f, 5f)));

        tile.DestroyNow();
        Assert.Null(PhysicsSpace.ColliderAt(new Vector2(5f, 5f)));
        // A step after the removal must not bring the collider back.
        host.RunFrames(1);
        Assert.Null(PhysicsSpace.ColliderAt(new Vector2(5f, 5f)));
    }
}
