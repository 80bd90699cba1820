/*
 * Checks what Instantiate does with the references, lists and creation hooks of a copied object
 * tree. Linked carries one field of each kind, and the tests compare the clone's fields with the
 * template's.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.Core;

internal sealed class Linked : SceneComponent
{
    public SceneObject? Target;
    public Linked? Peer;
    public Transform? Outside;
    public List<SceneObject> Items = [];
    public int Value;
    /// <summary>
    /// Public like the other fields, so a test can reset it before cloning.
    /// </summary>
    public int CreatedCount;

    protected internal override void OnCreate() => CreatedCount++;
}

public sealed class InstantiateTests
{
    [Fact]
    public void Clone_remaps_inner_references_copies_lists_and_keeps_outer_ones()
    {
        using var host = new HeadlessHost();
        var outside = new SceneObject("outside");
        var root = new SceneObject("template");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 0);
        var childLink = child.AddComponent<Linked>();
        var rootLink = root.AddComponent<Linked>();
        rootLink.Target = child;
        rootLink.Peer = childLink;
        rootLink.Outside = outside.Transform;
        rootLink.Items.Add(child);
        rootLink.Value = 7;
        // AddComponent has already run OnCreate here. With the count back at zero, the 1 expected
        // on the clone stands for its own single creation.
        rootLink.CreatedCount = 0;

        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        var clone = SceneObject.Instantiate(root, parent.Transform);

        var cloneLink = clone.GetComponent<Linked>()!;
        var cloneChild = clone.Transform.Find("child")!.Owner;
        Assert.NotSame(root, clone);
        Assert.Same(cloneChild, cloneLink.Target);
        Assert.Same(cloneChild.GetComponent<Linked>(), cloneLink.Peer);
        // This target lies outside the copied tree, so the clone must keep pointing at the same
        // object.
        Assert.Same(outside.Transform, cloneLink.Outside);
        Assert.NotSame(rootLink.Items, cloneLink.Items);
        Assert.Same(cloneChild, Assert.Single(cloneLink.Items));
        Assert.Equal(7, cloneLink.Value);
        Assert.Equal(1, cloneLink.CreatedCount);
        // The clone hangs under the parent at x = 100 and the child keeps its local (1, 2, 0),
        // which gives (101, 2, 0).
        Assert.Equal(new Vector3(101, 2, 0), cloneChild.Transform.Position);
        Assert.Equal(parent.Transform, clone.Transform.Parent);

        cloneLink.Items.Clear();
        // Emptying the clone's list must leave the template's item alone, which a shared list
        // would not.
        Assert.Single(rootLink.Items);
    }

    [Fact]
    public void Inactive_clone_waits_with_its_creation_hook()
    {
        using var host = new HeadlessHost();
        var template = new SceneObject("box");
        template.SetActive(false);
        template.AddComponent<Linked>();

        var clone = SceneObject.Instantiate(template);
        var link = clone.GetComponent<Linked>()!;
        // The clone takes over the template's inactive state, so its hook is held back until
        // SetActive(true).
        Assert.Equal(0, link.CreatedCount);
        clone.SetActive(true);
        Assert.Equal(1, link.CreatedCount);
    }
}
