/*
 * Exercises the static KeshSingleton driver: update order, creation, lookup, destruction, failing
 * hooks and routines. The test classes derive from RecordingSingleton, whose hooks write to the
 * shared SingletonJournal; a test runs frames on the HeadlessHost and compares the journal and the
 * captured error log with its expectations. Two static states can outlast a test: the driver with
 * its list, which ResetDriver clears before and after a test, and the registration in
 * SingletonInstance, which stays until Forget is called.
 */
using System.Collections;
using Engine;
using KeshFramework.Singleton;
using Xunit;

namespace Shell.Tests.Runtime;

public sealed class KeshSingletonTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly CaptureLogSink _log;

    /// <summary>
    /// Field initializers run before this body, so the host already exists when ResetDriver creates
    /// a driver.
    /// </summary>
    public KeshSingletonTests()
    {
        // The driver is process-wide: start from an empty, uninitialised one.
        ResetDriver();
        // Cleared after the reset, because destroying leftover singletons writes destroy lines.
        SingletonJournal.Lines.Clear();
        // Attached last, so messages from the reset stay out of the captured log.
        _log = CaptureLogSink.Attach();
    }

    public void Dispose()
    {
        _log.Dispose();
        // Has to come before the host is disposed, since it initialises a driver once more.
        ResetDriver();
        _host.Dispose();
    }

    /// <summary>
    /// Initialize throws while a driver exists, so a Destroy has to come first. The second Destroy
    /// then runs with a driver in place, which also covers tests that created singletons without
    /// calling Initialize.
    /// </summary>
    private static void ResetDriver()
    {
        KeshSingleton.Destroy();
        KeshSingleton.Initialize();
        KeshSingleton.Destroy();
    }

    /// <summary>Runs one frame and gives the names of the singletons updated in it, in order.</summary>
    private string UpdatesOfNextFrame()
    {
        SingletonJournal.Lines.Clear();
        _host.RunFrame();
        // Keeps lines such as "First.update" and cuts them to "First"; create and destroy lines
        // are skipped. Repeats are kept, so a singleton updated twice shows twice, and a frame
        // without updates gives an empty string.
        return string.Join(" ", SingletonJournal.Lines.Where(l => l.EndsWith(".update", StringComparison.Ordinal)).Select(l => l[..^".update".Length]));
    }

    private sealed class First : RecordingSingleton<First>;

    private sealed class Second : RecordingSingleton<Second>;

    private sealed class Explicit5 : RecordingSingleton<Explicit5>;

    private sealed class Explicit9 : RecordingSingleton<Explicit9>;

    private sealed class Late : RecordingSingleton<Late>;

    [Fact]
    public void Automatic_priorities_follow_creation_and_explicit_ones_come_first_from_the_next_frame()
    {
        KeshSingleton.Initialize();
        KeshSingleton.CreateSingleton<First>();
        // Priority 0 ranks Second behind First, as a call without a priority would, so 0 stands
        // for automatic.
        KeshSingleton.CreateSingleton<Second>(0);
        Assert.Equal("First Second", UpdatesOfNextFrame());

        KeshSingleton.CreateSingleton<Explicit5>(5);
        KeshSingleton.CreateSingleton<Late>();
        KeshSingleton.CreateSingleton<Explicit9>(9);

        // Explicit priorities sort from high to low, 9 before 5. The automatic ones follow in
        // creation order, so Late comes last although it was created before Explicit9.
        Assert.Equal("Explicit9 Explicit5 First Second Late", UpdatesOfNextFrame());
        Assert.Equal("Explicit9 Explicit5 First Second Late", UpdatesOfNextFrame());
    }

    private sealed class Negative : RecordingSingleton<Negative>;

    [Fact]
    public void A_negative_priority_is_refused_before_anything_is_built()
    {
        var error = Assert.Throws<InvalidOperationException>(() => KeshSingleton.CreateSingleton<Negative>(-1));

        Assert.Equal("The priority can not be negative", error.Message);
        Assert.False(KeshSingleton.Contains<Negative>());
        Assert.Empty(SingletonJournal.Lines);
        // The constructor registers the instance, so null shows that it was never reached.
        Assert.Null(SingletonInstance<Negative>.Instance);
    }

    private sealed class Twice : RecordingSingleton<Twice>;

    [Fact]
    public void A_second_singleton_of_one_class_is_refused_and_the_first_stays_listed()
    {
        KeshSingleton.Initialize();
        var first = KeshSingleton.CreateSingleton<Twice>(3);

        // A string argument is the creation parameter, whereas the 3 above is a priority.
        var error = Assert.Throws<InvalidOperationException>(() => KeshSingleton.CreateSingleton<Twice>("again"));

        // This message is the driver's, not the constructor's "instance already created.", so the
        // duplicate check comes before construction.
        Assert.Equal($"Module is already existed : {typeof(Twice).FullName}", error.Message);
        Assert.Same(first, KeshSingleton.GetSingleton<Twice>());
        Assert.Same(first, SingletonInstance<Twice>.Instance);
        Assert.Equal(["Twice.create"], SingletonJournal.Lines);
        Assert.Equal("Twice", UpdatesOfNextFrame());
    }

    private sealed class Pending : RecordingSingleton<Pending>
    {
        public (bool Contains, bool Found, bool IsInstance) SeenDuringCreate { get; private set; }

        public bool CreateFinished { get; private set; }

        /// <summary>
        /// The base hook returns a completed task, so everything up to NextFrame runs inside
        /// CreateSingleton. The tuple must be taken before that suspension to show the state while
        /// the singleton is not yet listed.
        /// </summary>
        public override async Task OnCreate(object? createParam)
        {
            await base.OnCreate(createParam);
            // GetSingleton logs an error on a miss and Contains does not, which accounts for the
            // single message the test expects.
            SeenDuringCreate = (KeshSingleton.Contains<Pending>(), KeshSingleton.GetSingleton<Pending>() is not null, ReferenceEquals(Instance, this));
            await FrameTasks.NextFrame();
            CreateFinished = true;
        }
    }

    [Fact]
    public void Instance_logs_before_creation_and_gives_the_object_while_its_creation_is_pending()
    {
        Assert.Null(SingletonInstance<Pending>.Instance);
        Assert.Equal([$"{typeof(Pending).FullName} is not create. Use KeshSingleton.CreateSingleton create."], _log.Texts(LogLevel.Error));
        // Drops the message from Instance, so the later check sees just the one from the creation
        // hook.
        _log.Clear();

        var created = KeshSingleton.CreateSingleton<Pending>("param");

        // During its creation hook it is registered but not yet listed.
        Assert.Equal((false, false, true), created.SeenDuringCreate);
        Assert.Equal([$"Not found manager : {typeof(Pending).FullName}"], _log.Texts(LogLevel.Error));
        Assert.False(created.CreateFinished);
        Assert.Same(created, SingletonInstance<Pending>.Instance);
        Assert.Same(created, KeshSingleton.GetSingleton<Pending>());
        Assert.Equal("param", created.CreateParam);

        Assert.True(_host.RunUntil(() => created.CreateFinished, 5));
    }

    private sealed class Spawner : RecordingSingleton<Spawner>;

    private sealed class Spawned : RecordingSingleton<Spawned>;

    [Fact]
    public void A_singleton_created_inside_another_update_is_updated_in_the_same_frame_then_takes_its_place()
    {
        KeshSingleton.Initialize();
        var spawner = KeshSingleton.CreateSingleton<Spawner>();
        _host.RunFrame();
        spawner.DuringNextUpdate = () => KeshSingleton.CreateSingleton<Spawned>(7);

        // Spawned has priority 7 but runs second here: it joins the list while the frame is under
        // way, and its priority takes effect from the next frame.
        Assert.Equal("Spawner Spawned", UpdatesOfNextFrame());
        Assert.Equal("Spawned Spawner", UpdatesOfNextFrame());
    }

    private sealed class Unlisted : RecordingSingleton<Unlisted>;

    private sealed class Stays : RecordingSingleton<Stays>;

    [Fact]
    public void DestroySingleton_unlists_once_and_the_registration_outlives_it()
    {
        KeshSingleton.Initialize();
        var unlisted = KeshSingleton.CreateSingleton<Unlisted>();
        KeshSingleton.CreateSingleton<Stays>();
        _host.RunFrame();

        Assert.True(KeshSingleton.DestroySingleton<Unlisted>());
        Assert.False(KeshSingleton.DestroySingleton<Unlisted>());

        Assert.Equal("Stays", UpdatesOfNextFrame());
        Assert.Empty(_log.Entries);
        Assert.Same(unlisted, SingletonInstance<Unlisted>.Instance);

        // The constructor's own refusal reaches the caller, and nothing is listed.
        var error = Assert.Throws<InvalidOperationException>(() => KeshSingleton.CreateSingleton<Unlisted>());
        // The class is no longer listed, so the driver's duplicate check passes and the
        // constructor refuses instead. Assert.Throws accepts the exact type alone, so the
        // exception must arrive unwrapped.
        Assert.Equal($"{typeof(Unlisted).FullName} instance already created.", error.Message);
        Assert.False(KeshSingleton.Contains<Unlisted>());

        // Releases the static registration; without this the next creation would throw as above.
        unlisted.Forget();
        var again = KeshSingleton.CreateSingleton<Unlisted>();
        Assert.NotSame(unlisted, again);
        // The new object gets a new automatic place behind Stays, although the first Unlisted was
        // created before it.
        Assert.Equal("Stays Unlisted", UpdatesOfNextFrame());
    }

    private sealed class Direct : RecordingSingleton<Direct>;

    [Fact]
    public void Constructing_a_registered_class_outside_the_driver_fails()
    {
        KeshSingleton.CreateSingleton<Direct>();

        var error = Assert.Throws<InvalidOperationException>(() => new Direct());

        Assert.Equal($"{typeof(Direct).FullName} instance already created.", error.Message);
    }

    private class Base : RecordingSingleton<Base>;

    /// <summary>
    /// Inherits Base as the type argument, so its static registration is under Base while the
    /// driver lists it as Derived.
    /// </summary>
    private sealed class Derived : Base;

    [Fact]
    public void Lookups_match_the_exact_class_only()
    {
        KeshSingleton.CreateSingleton<Derived>();

        Assert.True(KeshSingleton.Contains<Derived>());
        Assert.False(KeshSingleton.Contains<Base>());
        Assert.Null(KeshSingleton.GetSingleton<Base>());
        Assert.False(KeshSingleton.DestroySingleton<Base>());
        // Of the three misses on Base, GetSingleton is the one that logs; Contains and
        // DestroySingleton just return false.
        Assert.Equal([$"Not found manager : {typeof(Base).FullName}"], _log.Texts(LogLevel.Error));
    }

    private sealed class Early : RecordingSingleton<Early>;

    [Fact]
    public void A_singleton_created_before_Initialize_is_updated_once_the_driver_exists()
    {
        KeshSingleton.CreateSingleton<Early>();
        // The singleton is listed, but without a driver nothing calls its update.
        Assert.Equal("", UpdatesOfNextFrame());

        KeshSingleton.Initialize();

        Assert.Equal("Early", UpdatesOfNextFrame());
    }

    private sealed class Old : RecordingSingleton<Old>;

    [Fact]
    public void The_driver_outlives_scene_loads_until_Destroy_and_Initialize_then_starts_afresh()
    {
        _host.World.Scenes.Register("Elsewhere", _ => new SceneObject("Scenery"));
        KeshSingleton.Initialize();
        var driver = SceneObject.Find("[KeshSingleton]");
        Assert.NotNull(driver);
        Assert.Equal("KeshSingleton is initialized !", Assert.Throws<InvalidOperationException>(KeshSingleton.Initialize).Message);
        KeshSingleton.CreateSingleton<Old>();

        _host.World.Scenes.Load("Elsewhere");

        Assert.Same(driver, SceneObject.Find("[KeshSingleton]"));
        Assert.Equal("Old", UpdatesOfNextFrame());
        // Drops the create and update lines, so the check below sees what Destroy wrote.
        SingletonJournal.Lines.Clear();

        KeshSingleton.Destroy();
        KeshSingleton.Initialize();

        Assert.Equal(["Old.destroy"], SingletonJournal.Lines);
        Assert.True(driver.IsDestroyed);
        // No frame has run since Destroy, so the lookup by name must already pass over the
        // destroyed driver.
        var fresh = SceneObject.Find("[KeshSingleton]");
        Assert.NotNull(fresh);
        Assert.NotSame(driver, fresh);
        Assert.False(KeshSingleton.Contains<Old>());
        Assert.Equal("", UpdatesOfNextFrame());
    }

    private sealed class Counter : RecordingSingleton<Counter>;

    [Fact]
    public void A_driver_made_again_before_a_frame_is_the_only_one_updating()
    {
        KeshSingleton.Initialize();
        var counter = KeshSingleton.CreateSingleton<Counter>();
        _host.RunFrame();

        KeshSingleton.Destroy();
        KeshSingleton.Initialize();
        // Destroy does not release the static registration, so creating Counter again would
        // otherwise throw in its constructor.
        counter.Forget();
        KeshSingleton.CreateSingleton<Counter>();

        // If the first driver were still updating, the result would be "Counter Counter".
        Assert.Equal("Counter", UpdatesOfNextFrame());
    }

    private sealed class FailsAsync : RecordingSingleton<FailsAsync>
    {
        /// <summary>
        /// Being async, it stores the exception in the returned task; the call itself returns
        /// normally.
        /// </summary>
        public override async Task OnUpdate()
        {
            await base.OnUpdate();
            throw new InvalidOperationException("update broke inside its task");
        }
    }

    private sealed class FailsAtCall : RecordingSingleton<FailsAtCall>
    {
        /// <summary>
        /// Not async, so the exception leaves the call directly and no task comes back.
        /// </summary>
        public override Task OnUpdate()
        {
            base.OnUpdate();
            throw new InvalidOperationException("update broke at the call");
        }
    }

    private sealed class AfterFaults : RecordingSingleton<AfterFaults>;

    [Fact]
    public void A_failing_hook_leaves_the_driver_going_on_with_the_next_singleton()
    {
        KeshSingleton.Initialize();
        KeshSingleton.CreateSingleton<FailsAsync>();
        KeshSingleton.CreateSingleton<FailsAtCall>();
        KeshSingleton.CreateSingleton<AfterFaults>();

        Assert.Equal("FailsAsync FailsAtCall AfterFaults", UpdatesOfNextFrame());
        Assert.Equal("FailsAsync FailsAtCall AfterFaults", UpdatesOfNextFrame());

        var errors = _log.Texts(LogLevel.Error);
        // One failure in each of two frames gives two errors per class, so a failing singleton
        // stays listed and is updated again.
        Assert.Equal(2, errors.Count(e => e.Contains("update broke inside its task", StringComparison.Ordinal)));
        Assert.Equal(2, errors.Count(e => e.Contains("update broke at the call", StringComparison.Ordinal)));
    }

    [Fact]
    public void Routines_run_on_the_driver_only_while_it_exists()
    {
        var ticks = 0;
        // Calling Ticks merely builds the iterator and its body does not run, so the refused start
        // leaves the count at 0.
        Assert.Throws<InvalidOperationException>(() => KeshSingleton.StartRoutine(Ticks()));
        KeshSingleton.Initialize();

        IEnumerator Ticks()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        var routine = KeshSingleton.StartRoutine(Ticks());
        _host.RunFrames(2);
        KeshSingleton.StopRoutine(routine);
        _host.RunFrames(2);

        // One tick comes from the start, which runs the body to its first yield, and two from the
        // frames before the stop; the two later frames add none.
        Assert.Equal(3, ticks);
        Assert.False(routine.IsRunning);
    }
}
