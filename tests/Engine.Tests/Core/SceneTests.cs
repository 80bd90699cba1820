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
        child.KeepAcrossSceneLoads();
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
    public void Adding_load_keeps_loaded_scenes()
    {
        using var host = new HeadlessHost();
        var scenes = host.World.Scenes;
        scenes.Register("A", _ => new SceneObject("a"));
        scenes.Register("B", _ => new SceneObject("b"));
        scenes.Load("A");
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
        Assert.Empty(SceneObject.FindAllByTag("T"));
    }
}
