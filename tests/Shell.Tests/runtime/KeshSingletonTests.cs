using System.Collections;
using Engine;
using KeshFramework.Singleton;
using Xunit;

namespace Shell.Tests.Runtime;

public sealed class KeshSingletonTests
{
    private static readonly List<string> s_calls = [];

    /// <summary>A manager that writes its hooks to the shared journal; a test may give a class extra work per hook.</summary>
    private abstract class Recorder<T> : SingletonInstance<T>, ISingleton where T : Recorder<T>
    {
        private static Recorder<T>? s_registered;

        protected Recorder() => s_registered = this;

        public static Func<T, Task>? UpdateWork { get; set; }

        public static Func<T, object?, Task>? CreateWork { get; set; }

        public object? CreateParam { get; private set; }

        public Task OnCreate(object? createParam)
        {
            CreateParam = createParam;
            s_calls.Add($"{typeof(T).Name}.Create");
            return CreateWork?.Invoke((T)this, createParam) ?? Task.CompletedTask;
        }

        public Task OnUpdate()
        {
            s_calls.Add($"{typeof(T).Name}.Update");
            return UpdateWork?.Invoke((T)this) ?? Task.CompletedTask;
        }

        public Task OnDestroy()
        {
            s_calls.Add($"{typeof(T).Name}.Destroy");
            return Task.CompletedTask;
        }

        /// <summary>Forgets the registration and the extra work so that the next test starts clean.</summary>
        public static void Reset()
        {
            UpdateWork = null;
            CreateWork = null;
            s_registered?.DestroyInstance();
            s_registered = null;
        }
    }

    private sealed class Alpha : Recorder<Alpha>;

    private sealed class Beta : Recorder<Beta>;

    private sealed class Gamma : Recorder<Gamma>;

    private sealed class Delta : Recorder<Delta>;

    /// <summary>A running world with an initialised driver; disposing it returns the process-wide state to the start.</summary>
    private sealed class DriverScope : IDisposable
    {
        public DriverScope(bool initialize = true)
        {
            s_calls.Clear();
            Host = new HeadlessHost();
            if (initialize)
            {
                KeshSingleton.Initialize();
            }

            Log = CaptureLogSink.Attach();
        }

        public HeadlessHost Host { get; }

        public CaptureLogSink Log { get; }

        /// <summary>Runs one frame and gives the update calls it made.</summary>
        public List<string> UpdatesOfNextFrame()
        {
            s_calls.Clear();
            Host.RunFrames(1);
            return [.. s_calls.Where(c => c.EndsWith(".Update", StringComparison.Ordinal))];
        }

        public void Dispose()
        {
            Log.Dispose();
            KeshSingleton.Destroy();
            Alpha.Reset();
            Beta.Reset();
            Gamma.Reset();
            Delta.Reset();

            Host.Dispose();
            s_calls.Clear();
        }
    }

    [Fact]
    public void Automatic_priorities_update_in_creation_order_after_every_explicit_one()
    {
        using var scope = new DriverScope();
        KeshSingleton.CreateSingleton<Alpha>();
        KeshSingleton.CreateSingleton<Beta>(0);
        Assert.Equal(["Alpha.Update", "Beta.Update"], scope.UpdatesOfNextFrame());

        KeshSingleton.CreateSingleton<Gamma>(5);
        KeshSingleton.CreateSingleton<Delta>();

        Assert.Equal(["Gamma.Update", "Alpha.Update", "Beta.Update", "Delta.Update"], scope.UpdatesOfNextFrame());
        Assert.Equal(["Gamma.Update", "Alpha.Update", "Beta.Update", "Delta.Update"], scope.UpdatesOfNextFrame());
    }

    [Fact]
    public void Creation_gives_the_parameter_and_registers_the_instance_before_listing_it()
    {
        using var scope = new DriverScope();
        var seen = new List<object?>();
        var param = new object();
        Alpha.CreateWork = async (alpha, p) =>
        {
            seen.Add(SingletonInstance<Alpha>.Instance == alpha);
            seen.Add(KeshSingleton.Contains<Alpha>());
            seen.Add(p);
            await FrameTasks.NextFrame();
            seen.Add("resumed");
        };

        var created = KeshSingleton.CreateSingleton<Alpha>(param, 3);

        Assert.Equal([true, false, param], seen);
        Assert.Same(param, created.CreateParam);
        Assert.Same(created, SingletonInstance<Alpha>.Instance);
        Assert.Same(created, KeshSingleton.GetSingleton<Alpha>());
        Assert.True(KeshSingleton.Contains<Alpha>());
        scope.Host.RunFrames(1);
        Assert.Equal("resumed", seen[^1]);
        Assert.Empty(scope.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void Refused_creations_raise_and_leave_the_list_as_it_was()
    {
        using var scope = new DriverScope();
        var first = KeshSingleton.CreateSingleton<Alpha>();

        var negative = Assert.Throws<InvalidOperationException>(() => KeshSingleton.CreateSingleton<Beta>(-1));
        var duplicate = Assert.Throws<InvalidOperationException>(() => KeshSingleton.CreateSingleton<Alpha>(2));

        Assert.Equal("The priority can not be negative", negative.Message);
        Assert.Equal("Module is already existed : " + typeof(Alpha).FullName, duplicate.Message);
        Assert.False(KeshSingleton.Contains<Beta>());
        Assert.Same(first, KeshSingleton.GetSingleton<Alpha>());
        Assert.Equal(["Alpha.Create"], s_calls);
        Assert.Equal(["Alpha.Update"], scope.UpdatesOfNextFrame());
    }

    [Fact]
    public void Looking_up_a_missing_singleton_logs_and_gives_nothing()
    {
        using var scope = new DriverScope();

        Assert.Null(SingletonInstance<Alpha>.Instance);
        Assert.Null(KeshSingleton.GetSingleton<Beta>());
        Assert.False(KeshSingleton.DestroySingleton<Beta>());

        Assert.Equal(
            [
                $"{typeof(Alpha).FullName} is not create. Use KeshSingleton.CreateSingleton create.",
                $"Not found manager : {typeof(Beta).FullName}",
            ],
            scope.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_singleton_created_during_an_update_is_updated_in_the_same_frame()
    {
        using var scope = new DriverScope();
        Alpha.UpdateWork = _ =>
        {
            if (!KeshSingleton.Contains<Beta>())
            {
                KeshSingleton.CreateSingleton<Beta>(9);
            }

            return Task.CompletedTask;
        };
        KeshSingleton.CreateSingleton<Alpha>();

        Assert.Equal(["Alpha.Update", "Beta.Update"], scope.UpdatesOfNextFrame());
        Assert.Equal(["Beta.Update", "Alpha.Update"], scope.UpdatesOfNextFrame());
    }

    [Fact]
    public void A_destroyed_singleton_is_unlisted_but_stays_registered()
    {
        using var scope = new DriverScope();
        var alpha = KeshSingleton.CreateSingleton<Alpha>();
        KeshSingleton.CreateSingleton<Beta>();

        Assert.True(KeshSingleton.DestroySingleton<Alpha>());
        Assert.False(KeshSingleton.DestroySingleton<Alpha>());

        Assert.Equal(1, s_calls.Count(c => c == "Alpha.Destroy"));
        Assert.Equal(["Beta.Update"], scope.UpdatesOfNextFrame());
        Assert.Same(alpha, SingletonInstance<Alpha>.Instance);
        var again = Assert.Throws<InvalidOperationException>(() => KeshSingleton.CreateSingleton<Alpha>());
        Assert.Equal($"{typeof(Alpha).FullName} instance already created.", again.Message);
        Assert.False(KeshSingleton.Contains<Alpha>());
    }

    [Fact]
    public void A_failing_update_is_logged_and_the_others_still_run()
    {
        using var scope = new DriverScope();
        Alpha.UpdateWork = _ => throw new InvalidOperationException("update failed");
        Beta.UpdateWork = async _ =>
        {
            await FrameTasks.NextFrame();
            throw new InvalidOperationException("late failure");
        };
        KeshSingleton.CreateSingleton<Alpha>();
        KeshSingleton.CreateSingleton<Beta>();
        KeshSingleton.CreateSingleton<Gamma>();

        Assert.Equal(["Alpha.Update", "Beta.Update", "Gamma.Update"], scope.UpdatesOfNextFrame());
        Assert.Equal(["Alpha.Update", "Beta.Update", "Gamma.Update"], scope.UpdatesOfNextFrame());
        var errors = scope.Log.Texts(LogLevel.Error);
        Assert.Contains(errors, e => e.Contains("update failed", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("late failure", StringComparison.Ordinal));
    }

    [Fact]
    public void The_driver_object_lives_across_scene_loads_until_Destroy()
    {
        using var scope = new DriverScope();
        scope.Host.World.Scenes.Register("Elsewhere", _ => new SceneObject("Scenery"));
        KeshSingleton.CreateSingleton<Alpha>();
        var driver = SceneObject.Find("[KeshSingleton]");
        Assert.NotNull(driver);

        scope.Host.World.Scenes.Load("Elsewhere");

        Assert.Same(driver, SceneObject.Find("[KeshSingleton]"));
        Assert.Equal(["Alpha.Update"], scope.UpdatesOfNextFrame());

        var twice = Assert.Throws<InvalidOperationException>(KeshSingleton.Initialize);
        Assert.Equal("KeshSingleton is initialized !", twice.Message);
        Assert.Same(driver, SceneObject.Find("[KeshSingleton]"));

        KeshSingleton.Destroy();

        Assert.True(driver.IsDestroyed);
        Assert.Null(SceneObject.Find("[KeshSingleton]"));
        Assert.Equal("Alpha.Destroy", s_calls[^1]);
        Assert.Empty(scope.UpdatesOfNextFrame());
    }

    [Fact]
    public void After_Destroy_a_new_Initialize_starts_with_an_empty_list()
    {
        using var scope = new DriverScope();
        KeshSingleton.CreateSingleton<Alpha>();
        KeshSingleton.Destroy();
        var old = SceneObject.Find("[KeshSingleton]");

        KeshSingleton.Initialize();
        KeshSingleton.CreateSingleton<Beta>();

        Assert.Null(old);
        Assert.NotNull(SceneObject.Find("[KeshSingleton]"));
        Assert.False(KeshSingleton.Contains<Alpha>());
        Assert.Equal(["Beta.Update"], scope.UpdatesOfNextFrame());
    }

    [Fact]
    public void Singletons_created_before_Initialize_are_updated_once_the_driver_exists()
    {
        using var scope = new DriverScope(initialize: false);
        KeshSingleton.CreateSingleton<Alpha>();

        Assert.Equal(["Alpha.Create"], s_calls);
        Assert.Empty(scope.UpdatesOfNextFrame());
        Assert.Throws<InvalidOperationException>(() => KeshSingleton.StartRoutine(Ticks(new List<int>())));

        KeshSingleton.Initialize();

        Assert.Equal(["Alpha.Update"], scope.UpdatesOfNextFrame());
    }

    [Fact]
    public void Routines_run_on_the_driver_object()
    {
        using var scope = new DriverScope();
        var ticks = new List<int>();

        var routine = KeshSingleton.StartRoutine(Ticks(ticks));
        scope.Host.RunFrames(2);
        KeshSingleton.StopRoutine(routine);
        scope.Host.RunFrames(2);

        Assert.Equal([0, 1, 2], ticks);
        Assert.False(routine.IsRunning);
    }

    private static IEnumerator Ticks(List<int> ticks)
    {
        for (var i = 0; ; i++)
        {
            ticks.Add(i);
            yield return null;
        }
    }
}
