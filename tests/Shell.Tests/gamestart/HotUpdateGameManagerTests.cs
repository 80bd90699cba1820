/*
 * Checks how the hot update manager starts its state machine, loads the entry object and answers
 * scene events. Run goes through the init step, which starts the object pool, to the launch step,
 * which loads the template over later frames. A home scene event enters the launch step again and
 * so adds another entry object. The harness supplies the world, the package and the log, and tests
 * step its frames until the expected result shows.
 */
using Engine;
using Framework.Pooling;
using KeshFramework.Singleton;
using Xunit;

namespace Shell.Tests.GameStart;

public sealed class HotUpdateGameManagerTests
{
    /// <summary>
    /// The machine names its nodes by the full name of their type.
    /// </summary>
    private static readonly string LunchNode = typeof(FsmLunchHotUpdate).FullName!;
    private static readonly string InitNode = typeof(FsmInitGame).FullName!;

    [Fact]
    public void Run_starts_the_pool_and_makes_one_entry_object_kept_across_scene_loads()
    {
        using var harness = new GameStartHarness();

        var manager = harness.CreateAndRun();

        Assert.True(ObjectPool.IsInitialized);
        // Both steps are entered within Run itself, before any frame; only the load needs frames.
        Assert.Equal(LunchNode, harness.CurrentNode);
        Assert.Equal(InitNode, manager.Machine!.PreviousNode);
        harness.RunUntilEntries(1);
        var entry = Assert.Single(harness.Entries);
        Assert.Same(harness.Host.World.Scenes.Kept, entry.Scene);
        Assert.Equal(["开启游戏流程...", "加载热更新预制体完成"], harness.Log.Texts(LogLevel.Info).Where(t => !t.StartsWith('[')));

        // Loading another scene shows that the entry survives because it sits in the kept scene.
        harness.Host.World.Scenes.Register("Elsewhere", _ => new SceneObject("Other"));
        harness.Host.World.Scenes.Load("Elsewhere");
        harness.Host.RunFrames(2);
        Assert.Same(entry, Assert.Single(harness.Entries));
        Assert.False(entry.IsDestroyed);
        Assert.Empty(harness.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void Run_twice_warns_once_and_keeps_one_machine_and_one_set_of_listeners()
    {
        using var harness = new GameStartHarness();
        var manager = harness.CreateAndRun();
        var machine = manager.Machine;
        harness.RunUntilEntries(1);

        manager.Run();

        Assert.Equal(["补丁更新已经正在进行中!"], harness.Log.Texts(LogLevel.Warning));
        Assert.Same(machine, manager.Machine);
        SceneEventDefine.ChangeToHomeScene.SendEventMessage();
        harness.RunUntilEntries(2);
        // The extra frames give a surplus entry time to appear: a second set of listeners would
        // answer the one event twice.
        harness.Host.RunFrames(10);
        Assert.Equal(2, harness.Entries.Count);
    }

    [Fact]
    public void Each_home_scene_event_makes_one_more_entry_object_and_all_are_kept()
    {
        using var harness = new GameStartHarness();
        harness.CreateAndRun();
        harness.RunUntilEntries(1);

        for (var i = 0; i < 3; i++)
        {
            SceneEventDefine.ChangeToHomeScene.SendEventMessage();
            Assert.Equal(LunchNode, harness.CurrentNode);
            // The launch step is left and entered again, so it is its own predecessor. Three
            // events on top of the first load give four entries.
            Assert.Equal(LunchNode, harness.Manager.Machine!.PreviousNode);
        }

        harness.RunUntilEntries(4);
        harness.Host.RunFrames(10);
        Assert.Equal(4, harness.Entries.Count);
        Assert.All(harness.Entries, e => Assert.Same(harness.Host.World.Scenes.Kept, e.Scene));
        Assert.Equal(4, harness.Log.Texts(LogLevel.Info).Count(t => t == "加载热更新预制体完成"));
    }

    [Fact]
    public void A_home_scene_event_while_the_first_load_is_pending_starts_a_second_load_at_once()
    {
        using var harness = new GameStartHarness();
        harness.CreateAndRun();
        // No frame has run yet, so the first load is still pending when the event comes.
        Assert.Empty(harness.Entries);

        SceneEventDefine.ChangeToHomeScene.SendEventMessage();

        harness.RunUntilEntries(2);
        harness.Host.RunFrames(10);
        Assert.Equal(2, harness.Entries.Count);
    }

    [Fact]
    public void The_battle_scene_event_reaches_the_manager_and_changes_nothing()
    {
        using var harness = new GameStartHarness();
        harness.CreateAndRun();
        harness.RunUntilEntries(1);
        var previous = harness.Manager.Machine!.PreviousNode;

        SceneEventDefine.ChangeToBattleScene.SendEventMessage();
        // Calls the handler directly with null, which must also leave the node and the entries as
        // they are.
        harness.Manager.OnHandleEventMessage(null);
        harness.Host.RunFrames(10);

        Assert.Equal(LunchNode, harness.CurrentNode);
        Assert.Equal(previous, harness.Manager.Machine.PreviousNode);
        Assert.Single(harness.Entries);
    }

    [Fact]
    public void Without_the_template_the_manager_runs_quietly_and_a_later_home_scene_event_tries_again()
    {
        using var harness = new GameStartHarness(entryTemplate: null);
        harness.CreateAndRun();
        // The condition is never true, so this just runs frames for half a second: a missing
        // template gives no error or other sign to wait for.
        harness.Host.RunUntil(() => false, TimeSpan.FromMilliseconds(500));

        Assert.Equal(LunchNode, harness.CurrentNode);
        Assert.Empty(harness.Entries);
        Assert.Equal(["开启游戏流程..."], harness.Log.Texts(LogLevel.Info).Where(t => !t.StartsWith('[')));
        Assert.Empty(harness.Log.Texts(LogLevel.Error));

        // Initialises the same package again from a new build that has the template. The machine
        // is still in the launch step, so the event alone is enough to retry.
        harness.InitPackage(GameStartHarness.EntryTemplate);
        SceneEventDefine.ChangeToHomeScene.SendEventMessage();
        harness.RunUntilEntries(1);
    }

    [Fact]
    public void A_pool_already_started_stops_the_machine_in_its_first_step_with_the_fault_logged()
    {
        using var harness = new GameStartHarness();
        // Starting the pool first makes the manager's own start of it fail, so the machine never
        // leaves the init step and no load begins.
        ObjectPool.Initialize();

        harness.CreateAndRun();
        harness.RunUntilLogged(LogLevel.Error, "already initialised");
        harness.Host.RunFrames(10);

        Assert.Equal(InitNode, harness.CurrentNode);
        Assert.Empty(harness.Entries);
    }

    [Fact]
    public void Without_the_package_nothing_is_loaded_and_the_fault_is_logged()
    {
        using var harness = new GameStartHarness(createPackage: false);

        harness.CreateAndRun();
        harness.RunUntilLogged(LogLevel.Error, PublicData.PackageName);

        // The init step does not need the package, so the machine gets as far as the launch step
        // and the fault comes from the load.
        Assert.Equal(LunchNode, harness.CurrentNode);
        Assert.Empty(harness.Entries);
    }

    [Fact]
    public void A_template_that_does_not_fit_the_code_makes_nothing_and_says_why()
    {
        // The template is found but names a component type that does not exist, so the load ends
        // in a warning, with neither an entry nor the completion line.
        using var harness = new GameStartHarness("""{ "name": "HotUpdateLuncher", "components": [ { "type": "No.Such.Component" } ] }""");

        harness.CreateAndRun();
        harness.RunUntilLogged(LogLevel.Warning, "No.Such.Component");

        Assert.Empty(harness.Entries);
        Assert.DoesNotContain("加载热更新预制体完成", harness.Log.Texts(LogLevel.Info));
    }

    [Fact]
    public void Destroying_the_manager_removes_its_listeners()
    {
        using var harness = new GameStartHarness();
        harness.CreateAndRun();
        harness.RunUntilEntries(1);

        Assert.True(KeshSingleton.DestroySingleton<HotUpdateGameManager>());
        SceneEventDefine.ChangeToHomeScene.SendEventMessage();
        harness.Host.RunFrames(10);

        // The entry made earlier outlives the manager; a listener left behind would have added a
        // second one.
        Assert.Single(harness.Entries);
    }
}
