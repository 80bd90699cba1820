/*
 * Checks the arithmetic of the transform hierarchy and the lookup and order of children. Tests
 * build small trees of SceneObjects inside a headless host, set local values and compare them with
 * world values, or the other way round. The angle test needs no host, since it converts through
 * static methods of Transform.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.Core;

public sealed class TransformTests
{
    /// <summary>
    /// Compares by distance, because rotation leaves rounding errors that exact equality would
    /// reject.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_placement_follows_parent_translation_rotation_and_scale()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalAngleZ = 90;
        parent.LocalScale = new Vector3(2, 2, 1);
        var child = new SceneObject("child").Transform;
        child.SetParent(parent, keepWorldPlacement: false);
        child.LocalPosition = new Vector3(1, 0, 0);

        // Scaled by 2, turned a quarter counter-clockwise, then moved.
        AssertNear(new Vector3(10, 2, 0), child.Position);
        Assert.Equal(90f, child.AngleZ, 3);

        // Setting the world position runs the parent's placement backwards: the origin less (10,
        // 0) is (-10, 0), a quarter turn clockwise makes it (0, 10), and dividing by the scale of
        // 2 gives (0, 5).
        child.Position = new Vector3(0, 0, 0);
        AssertNear(new Vector3(0, 0, 0), child.Position);
        AssertNear(new Vector3(0, 5, 0), child.LocalPosition);
    }

    [Fact]
    public void Set_parent_keeps_world_placement_only_when_asked()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(5, 5, 0);
        var kept = new SceneObject("kept").Transform;
        kept.LocalPosition = new Vector3(1, 1, 0);
        var local = new SceneObject("local").Transform;
        local.LocalPosition = new Vector3(1, 1, 0);

        // World placement is kept by default: (1, 1) less the parent's (5, 5) leaves a local (-4,
        // -4). The other child keeps its local (1, 1) and so moves to (6, 6).
        kept.SetParent(parent);
        local.SetParent(parent, keepWorldPlacement: false);

        AssertNear(new Vector3(1, 1, 0), kept.Position);
        AssertNear(new Vector3(-4, -4, 0), kept.LocalPosition);
        AssertNear(new Vector3(6, 6, 0), local.Position);
        // The parent cannot go under its own child, as that would close a loop.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(kept));
    }

    [Fact]
    public void Find_walks_child_names_and_move_to_end_reorders_children()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root").Transform;
        var window = new SceneObject("UIWindow").Transform;
        window.SetParent(root);
        var box = new SceneObject("MessgeBox").Transform;
        box.SetParent(window);
        var other = new SceneObject("Other").Transform;
        other.SetParent(window);

        Assert.Same(box, root.Find("UIWindow/MessgeBox"));
        // Each path segment is matched against direct children, so a grandchild is not found by
        // its bare name.
        Assert.Null(root.Find("MessgeBox"));
        Assert.Null(root.Find("UIWindow/Missing"));

        box.MoveToEnd();
        Assert.Equal(["Other", "MessgeBox"], window.Children.Select(c => c.Owner.Name));
        Assert.Equal(1, box.SiblingIndex);
    }

    /// <summary>
    /// Angles come back signed: -135 must return as -135, not as 225.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(45f)]
    [InlineData(-135f)]
    [InlineData(179f)]
    public void Angle_about_z_round_trips(float degrees)
    {
        Assert.Equal(degrees, Transform.AngleZOf(Transform.RotationZ(degrees)), 3);
    }
}
