/*
 * Exercises the static ObjectPool with one inactive template object in a headless world. The
 * constructor resets the pool and builds the template, and each test that needs the pool then
 * calls Initialize itself. Spawn, Recycle and WarmUp are judged by object identity, by the number
 * of live objects named "Bullet", and by the HookCounter component, which records the engine hooks
 * run on each clone. Tests that depend on updates or on finished destruction run frames through
 * _host.
 */
using System.Numerics;
using Engine;
using Framework.Pooling;

namespace Framework.Tests.Pooling;

public sealed class ObjectPoolTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly SceneObject _template;

    public ObjectPoolTests()
    {
        // Clears whatever an earlier test left in the static pool, since Initialize refuses to run
        // twice in one world.
        ObjectPool.Reset();
        _template = new SceneObject("Bullet");
        // Position and scale both differ from the defaults, so a clone that failed to copy them
        // would be noticed.
        _template.Transform.LocalPosition = new Vector3(1, 2, 0);
        _template.Transform.LocalScale = new Vector3(-1, 1, 1);
        // Added while inactive, so the template's own hooks never run and its counts, which clones copy, stay 0.
        _template.SetActive(false);
        _template.AddComponent<HookCounter>();
    }

    public void Dispose()
    {
        ObjectPool.Reset();
        _host.Dispose();
    }

    [Fact]
    public void Using_the_pool_before_initialisation_is_an_error()
    {
        Assert.Throws<InvalidOperationException>(() => ObjectPool.Spawn(_template));
        Assert.Throws<InvalidOperationException>(() => ObjectPool.WarmUp(_template, 1));
        Assert.Throws<InvalidOperationException>(ObjectPool.DestroyAll);
    }

    [Fact]
    public void A_second_initialisation_is_refused_and_a_new_world_may_start_again()
    {
        ObjectPool.Initialize();
        Assert.Throws<InvalidOperationException>(ObjectPool.Initialize);

        // The pool belongs to the world, so once that world is gone Initialize works again without
        // a Reset.
        _host.Dispose();
        using var next = new HeadlessHost();
        ObjectPool.Initialize();
        Assert.True(ObjectPool.IsInitialized);
    }

    [Fact]
    public void Spawn_clones_the_template_active_at_its_local_placement()
    {
        ObjectPool.Initialize();

        var instance = ObjectPool.Spawn(_template);

        Assert.NotSame(_template, instance);
        Assert.Equal("Bullet", instance.Name);
        Assert.True(instance.IsActiveInTree);
        Assert.Null(instance.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 0), instance.Transform.LocalPosition);
        Assert.Equal(new Vector3(-1, 1, 1), instance.Transform.LocalScale);
        // The template's count is 0, so 1 means the clone's own OnCreate ran exactly once.
        Assert.Equal(1, instance.GetComponent<HookCounter>()!.Created);
        // Spawning activates the clone only; the template stays as it was.
        Assert.False(_template.IsActive);
    }

    [Fact]
    public void Spawn_at_a_world_position_under_a_parent()
    {
        ObjectPool.Initialize();
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var rotation = Transform.RotationZ(90);

        // The position given is in world space although a parent is passed. With the parent at x =
        // 10, a world x of 3 becomes a local x of 3 - 10 = -7.
        var instance = ObjectPool.Spawn(_template, new Vector3(3, 4, 0), rotation, parent.Transform);

        Assert.Same(parent.Transform, instance.Transform.Parent);
        Assert.Equal(new Vector3(3, 4, 0), instance.Transform.Position);
        Assert.Equal(new Vector3(-7, 4, 0), instance.Transform.LocalPosition);
        Assert.Equal(90f, instance.Transform.AngleZ, 3);
    }

    [Fact]
    public void A_recycled_instance_is_deactivated_and_handed_out_again()
    {
        ObjectPool.Initialize();
        var first = ObjectPool.Spawn(_template);
        // Moved away so that the second spawn has to put the template's placement back.
        first.Transform.LocalPosition = new Vector3(50, 50, 0);
        var counter = first.GetComponent<HookCounter>()!;

        ObjectPool.Recycle(first);
        Assert.False(first.IsActiveInTree);
        Assert.Equal(1, counter.Disabled);

        var second = ObjectPool.Spawn(_template);

        Assert.Same(first, second);
        Assert.True(second.IsActiveInTree);
        Assert.Equal(new Vector3(1, 2, 0), second.Transform.LocalPosition);
        // One OnCreate but two OnEnable calls: reuse enables the same object again instead of
        // building it anew.
        Assert.Equal((1, 2), (counter.Created, counter.EnableCalls));
    }

    [Fact]
    public void Spawning_while_all_instances_are_in_use_clones_a_new_one()
    {
        ObjectPool.Initialize();

        var a = ObjectPool.Spawn(_template);
        var b = ObjectPool.Spawn(_template);

        Assert.NotSame(a, b);
    }

    [Fact]
    public void Warm_up_prepares_inactive_instances_that_spawns_then_use()
    {
        ObjectPool.Initialize();
        // The template carries the same name and is counted too, so the checks below work with
        // differences from this number.
        var before = CountObjectsNamed("Bullet");

        ObjectPool.WarmUp(_template, 3);
        var made = CountObjectsNamed("Bullet") - before;
        var spawned = Enumerable.Range(0, 3).Select(_ => ObjectPool.Spawn(_template)).ToList();

        Assert.Equal(3, made);
        Assert.Equal(3, spawned.Distinct().Count());
        // Spawning the three prepared instances adds no objects. Only the fourth spawn, with none
        // left, makes another clone and raises the count to before + 4.
        Assert.Equal(before + 3, CountObjectsNamed("Bullet"));
        Assert.All(spawned, s => Assert.Equal(1, s.GetComponent<HookCounter>()!.Created));

        var fourth = ObjectPool.Spawn(_template);
        Assert.DoesNotContain(fourth, spawned);
        Assert.Equal(before + 4, CountObjectsNamed("Bullet"));
    }

    [Fact]
    public void Warmed_up_instances_run_no_hooks_before_their_first_spawn()
    {
        ObjectPool.Initialize();
        // From here the template's own hooks run and its counts leave 0. Clones copy those counts,
        // so the checks compare against the values saved before warm-up.
        _template.SetActive(true);
        _host.RunFrames(1);
        var templateCounts = _template.GetComponent<HookCounter>()!;
        var (created, updates) = (templateCounts.Created, templateCounts.Updates);

        // The template is active, so only the pool's parking keeps the clone's hooks from running.
        ObjectPool.WarmUp(_template, 1);
        _host.RunFrames(2);
        var counts = ObjectPool.Spawn(_template).GetComponent<HookCounter>()!;

        // During the two frames the active template goes on updating, but the parked clone does
        // not. It therefore still has the copied update count, plus one OnCreate from its first
        // spawn.
        Assert.Equal((created + 1, updates), (counts.Created, counts.Updates));
        _host.RunFrames(1);
        Assert.Equal(updates + 1, counts.Updates);
    }

    [Fact]
    public void Recycling_an_object_the_pool_did_not_spawn_or_one_already_recycled_is_an_error()
    {
        ObjectPool.Initialize();
        var stranger = new SceneObject("stranger");
        var instance = ObjectPool.Spawn(_template);
        ObjectPool.Recycle(instance);

        // The two mistakes have different exception types: ArgumentException for an object the
        // pool never spawned, InvalidOperationException for one that is already back.
        Assert.Throws<ArgumentException>(() => ObjectPool.Recycle(stranger));
        Assert.Throws<InvalidOperationException>(() => ObjectPool.Recycle(instance));
        // Had the refused recycle parked the instance twice, both spawns here would return the
        // same object.
        Assert.NotSame(ObjectPool.Spawn(_template), ObjectPool.Spawn(_template));
    }

    [Fact]
    public void Warm_up_refuses_a_negative_count()
    {
        ObjectPool.Initialize();

        Assert.Throws<ArgumentOutOfRangeException>(() => ObjectPool.WarmUp(_template, -1));
    }

    [Fact]
    public void Destroy_all_destroys_spawned_and_parked_instances_at_the_end_of_the_frame()
    {
        ObjectPool.Initialize();
        var inUse = ObjectPool.Spawn(_template);
        var parked = ObjectPool.Spawn(_template);
        ObjectPool.Recycle(parked);
        ObjectPool.WarmUp(_template, 2);

        // At this point the pool has an instance in use, a recycled one and warmed-up ones, and
        // all of them have to go.
        ObjectPool.DestroyAll();
        // Destruction completes at the end of a frame, so the checks need one to pass.
        _host.RunFrames(1);

        Assert.True(inUse.IsDestroyed);
        Assert.True(parked.IsDestroyed);
        // Only the template is left.
        Assert.Equal(1, CountObjectsNamed("Bullet"));
        // The pool stays usable afterwards and must not hand out a destroyed instance.
        Assert.False(ObjectPool.Spawn(_template).IsDestroyed);
    }

    [Fact]
    public void Instances_lost_with_a_replaced_scene_are_replaced_by_new_clones()
    {
        ObjectPool.Initialize();
        // The template has to survive the scene change to be spawned from again, while the parked
        // instance is lost with the old scene.
        _template.KeepAcrossSceneLoads();
        var parked = ObjectPool.Spawn(_template);
        ObjectPool.Recycle(parked);
        _host.World.Scenes.Register("Next", _ => { });

        _host.World.Scenes.Load("Next");
        // The pool parked an instance that the scene load has since destroyed, so Spawn must pass
        // over it and clone a new one into the active scene.
        var spawned = ObjectPool.Spawn(_template);

        Assert.True(parked.IsDestroyed);
        Assert.False(spawned.IsDestroyed);
        Assert.True(spawned.IsActiveInTree);
        Assert.Same(_host.World.Scenes.ActiveScene, spawned.Scene);
    }

    /// <summary>
    /// Includes inactive objects, so the template and parked instances count, but leaves out
    /// destroyed ones.
    /// </summary>
    private int CountObjectsNamed(string name) => _host.World.Scenes.AllObjects().Count(o => o.Name == name && !o.IsDestroyed);

    /// <summary>
    /// Cloning copies these counts along with the component, so a clone starts from its template's
    /// numbers, not from 0.
    /// </summary>
    private sealed class HookCounter : SceneComponent
    {
        public int Created { get; private set; }

        public int EnableCalls { get; private set; }

        public int Disabled { get; private set; }

        public int Updates { get; private set; }

        protected override void OnCreate() => Created++;

        protected override void OnEnable() => EnableCalls++;

        protected override void OnDisable() => Disabled++;

        protected override void OnUpdate() => Updates++;
    }
}
