/*
 * Checks scene loading and the list of root objects. Scenes are registered as a name with a build
 * callback, and Load runs the callback to fill the scene. The tests then look at which objects
 * survive, in what order roots are destroyed, and what a replacing, adding or failing load leaves
 * behind. Hook order is read from a journal shared by Probe components.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.Core;

public sealed class SceneTests
{
    [Fact]
    public void Replacing_load_destroys_the_old_scene_but_keeps_marked_objects()
    {
        using var host = new HeadlessHost();
        var scenes = host.World.Scenes;
        scenes.Register("First", _ => new SceneObject("inFirst"));
        scenes.Register("Second", _ => new SceneObject("inSecond") { Tag = "Player" });
        scenes.Load("First");
        var kept = new SceneObject("kept");
        var child = new SceneObject("keptChild");
        child.Transform.SetParent(kept.Transform);
        // The mark is set on the child alone, yet its parent must survive the load as well.
        child.KeepAcrossSceneLoads();
        // Fetched before the second load, since Find could not return it once it is destroyed.
        var doomed = SceneObject.Find("inFirst");

        scenes.Load("Second");

        Assert.True(doomed!.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.False(child.IsDestroyed);
        Assert.NotNull(SceneObject.Find("inSecond"));
        Assert.Equal("inSecond", SceneObject.FindByTag("Player")!.Name);
        Assert.Equal("Second", scenes.ActiveScene.Name);
    }

    [Fact]
    public void Roots_destroyed_together_leave_in_order_with_their_hooks_and_the_rest_keep_their_places()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var scene = host.World.Scenes.ActiveScene;
        var objects = new List<SceneObject>();
        for (var i = 0; i < 6; i++)
        {
            var obj = new SceneObject($"r{i}");
            // The journal is swapped in after creation, so the create and enable entries stay out
            // of the shared one.
            obj.AddComponent<Probe>().Journal = journal;
            obj.GetComponent<Probe>()!.Label = obj.Name;
            objects.Add(obj);
        }

        var child = new SceneObject("r2.child");
        child.AddComponent<Probe>().Journal = journal;
        child.GetComponent<Probe>()!.Label = child.Name;
        // The child was made as a root of its own and moves under r2 here, which is why it is
        // missing from the root list below.
        child.Transform.SetParent(objects[2].Transform);
        host.RunFrame();
        journal.Clear();

        // Requested out of order; carried out in the order asked, children before their parent.
        objects[4].Destroy();
        objects[2].Destroy();
        objects[0].Destroy();
        // The requests wait for the end of the frame, so all six roots are still listed.
        Assert.Equal(["r0", "r1", "r2", "r3", "r4", "r5"], scene.Roots.Select(r => r.Name));
        host.RunFrame();

        Assert.Equal(
            ["r4.disable", "r4.destroy", "r2.child.disable", "r2.child.destroy", "r2.disable", "r2.destroy", "r0.disable", "r0.destroy"],
            journal.Where(e => e.EndsWith(".disable", StringComparison.Ordinal) || e.EndsWith(".destroy", StringComparison.Ordinal)));
        // The survivors close up in their old order, whatever order the others were removed in.
        Assert.Equal(["r1", "r3", "r5"], scene.Roots.Select(r => r.Name));

        // Destroyed at once, then a new root and a move to the end: the list reads right at every step.
        objects[3].DestroyNow();
        Assert.Equal(["r1", "r5"], scene.Roots.Select(r => r.Name));
        var late = new SceneObject("late");
        objects[1].Transform.MoveToEnd();
        // The list was r1, r5, late. Moving r1 to the end shifts the others forward, which puts
        // late at index 1.
        Assert.Equal(["r5", "late", "r1"], scene.Roots.Select(r => r.Name));
        Assert.Equal(1, late.Transform.SiblingIndex);
    }

    [Fact]
    public void A_scene_change_drops_every_root_of_the_old_scene()
    {
        using var host = new HeadlessHost();
        var scenes = host.World.Scenes;
        scenes.Register("Many", _ =>
        {
            for (var i = 0; i < 500; i++)
            {
                new SceneObject($"o{i}").AddComponent<SpriteDrawer>();
            }
        });
        scenes.Register("Empty", _ => { });
        var many = scenes.Load("Many");
        host.RunFrame();
        // Copied before the next load, because the old scene's root list is empty afterwards and
        // there would be nothing left to check.
        var old = many.Roots.ToArray();

        var empty = scenes.Load("Empty");
        host.RunFrame();

        Assert.All(old, o => Assert.True(o.IsDestroyed));
        Assert.Empty(many.Roots);
        Assert.Empty(empty.Roots);
        // The count covers the whole world, so none of the 500 sprite drawers may remain
        // registered after the change.
        Assert.Equal(0, host.World.ComponentCount);
    }

    [Fact]
    public void Adding_load_keeps_loaded_scenes()
    {
        using var host = new HeadlessHost();
        var scenes = host.World.Scenes;
        scenes.Register("A", _ => new SceneObject("a"));
        scenes.Register("B", _ => new SceneObject("b"));
        scenes.Load("A");
        // Add leaves scene A loaded and places B after it, whereas the default mode replaces what
        // was there.
        scenes.Load("B", SceneLoadMode.Add);
        Assert.NotNull(SceneObject.Find("a"));
        Assert.NotNull(SceneObject.Find("b"));
        Assert.Equal(["A", "B"], scenes.LoadedScenes.Select(s => s.Name));
    }

    [Fact]
    public void Unknown_scene_and_failing_build_leave_nothing_behind()
    {
        using var host = new HeadlessHost();
        var scenes = host.World.Scenes;
        scenes.Register("Broken", _ =>
        {
            // The object is made before the callback throws, so the failed load has to remove it
            // again.
            new SceneObject("half");
            throw new InvalidOperationException("bad scene");
        });
        Assert.Throws<InvalidOperationException>(() => scenes.Load("Nowhere"));
        Assert.Throws<InvalidOperationException>(() => scenes.Load("Broken"));
        Assert.Null(SceneObject.Find("half"));
    }

    [Fact]
    public void Find_skips_inactive_objects()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("hidden") { Tag = "T" };
        obj.SetActive(false);
        Assert.Null(SceneObject.Find("hidden"));
        // The tag search skips inactive objects too and answers with an empty result.
        Assert.Empty(SceneObject.FindAllByTag("T"));
    }
}
