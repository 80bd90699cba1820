using System.Collections;
using System.Reflection;
using System.Runtime.ExceptionServices;
using Engine;

namespace KeshFramework.Singleton;

/// <summary>
/// The process-wide registry of the managers. Each is created once, runs its creation hook, and is updated every
/// frame by the persistent object "[KeshSingleton]", highest priority first. Priority 0 asks for an automatic one
/// below everything listed (-1, -2, … in order of creation); explicit priorities are 1 or more.
/// </summary>
public static class KeshSingleton
{
    private const string DriverName = "[KeshSingleton]";

    private static readonly List<Wrapper> _wrappers = new(100);
    private static bool s_isInitialize;
    private static SceneObject? s_driver;
    private static KeshSingletonDriver? s_behaviour;
    private static bool s_isDirty;

    /// <summary>Creates the persistent driver object; from then on the listed singletons are updated every frame.</summary>
    public static void Initialize()
    {
        if (s_isInitialize)
        {
            throw new InvalidOperationException("KeshSingleton is initialized !");
        }

        // The flag is set once the driver exists, so a failure here (no running world) can be retried.
        var driver = new SceneObject(DriverName);
        s_behaviour = driver.AddComponent<KeshSingletonDriver>();
        driver.KeepAcrossSceneLoads();
        s_driver = driver;
        s_isInitialize = true;
    }

    /// <summary>Destroys every listed singleton and the driver object; <see cref="Initialize"/> may then run again.</summary>
    public static void Destroy()
    {
        if (!s_isInitialize)
        {
            return;
        }

        DestroyAll();
        s_isInitialize = false;
        s_isDirty = false;
        // At once, not at the frame's end: a new driver made right after must not share a frame with this one.
        if (s_driver is { IsDestroyed: false })
        {
            s_driver.DestroyNow();
        }

        s_driver = null;
        s_behaviour = null;
    }

    /// <summary>Called every frame by the driver component.</summary>
    internal static void Update()
    {
        if (s_isDirty)
        {
            s_isDirty = false;
            // Highest priority first; the sort is not stable, so equal priorities have no defined order.
            _wrappers.Sort(static (a, b) => b.Priority.CompareTo(a.Priority));
        }

        // The length is read again each step: a singleton created by another's update is updated this frame too.
        for (var i = 0; i < _wrappers.Count; i++)
        {
            DroppedHook.Start(_wrappers[i].Singleton, static s => s.OnUpdate());
        }
    }

    public static T CreateSingleton<T>(int priority = 0) where T : class, ISingleton => CreateSingleton<T>(null, priority);

    /// <summary>
    /// Creates the one <typeparamref name="T"/>, runs its creation hook with <paramref name="createParam"/> (before
    /// it is listed) and lists it. Fails for a negative priority or a class that is already listed.
    /// </summary>
    public static T CreateSingleton<T>(object? createParam, int priority = 0) where T : class, ISingleton
    {
        if (priority < 0)
        {
            throw new InvalidOperationException("The priority can not be negative");
        }

        if (Contains<T>())
        {
            throw new InvalidOperationException($"Module is already existed : {typeof(T).FullName}");
        }

        if (priority == 0)
        {
            priority = GetMinPriority() - 1;
        }

        var module = Construct<T>();
        var wrapper = new Wrapper(module, priority);
        DroppedHook.Start(module, createParam, static (s, param) => s.OnCreate(param));
        _wrappers.Add(wrapper);
        s_isDirty = true;
        return module;
    }

    /// <summary>The listed singleton of exactly class <typeparamref name="T"/>; null, with an error log line, when there is none.</summary>
    public static T? GetSingleton<T>() where T : class, ISingleton
    {
        var wrapper = Find(typeof(T));
        if (wrapper is null)
        {
            KeshLogger.Error($"Not found manager : {typeof(T).FullName}");
            return null;
        }

        return (T)wrapper.Singleton;
    }

    /// <summary>Whether a singleton of exactly class <typeparamref name="T"/> (not a subclass) is listed.</summary>
    public static bool Contains<T>() where T : class, ISingleton => Find(typeof(T)) is not null;

    /// <summary>Runs the destruction hook of the listed <typeparamref name="T"/> and unlists it; false when none is listed.</summary>
    public static bool DestroySingleton<T>() where T : class, ISingleton
    {
        var wrapper = Find(typeof(T));
        if (wrapper is null)
        {
            return false;
        }

        DroppedHook.Start(wrapper.Singleton, static s => s.OnDestroy());
        _wrappers.Remove(wrapper);
        return true;
    }

    // ---- frame-stepped routines on the driver component ----

    public static Routine StartRoutine(IEnumerator routine) => Behaviour.StartRoutine(routine);

    public static Routine StartRoutine(string methodName) => Behaviour.StartRoutine(methodName);

    public static void StopRoutine(Routine routine) => Behaviour.StopRoutine(routine);

    public static void StopRoutine(string methodName) => Behaviour.StopRoutine(methodName);

    public static void StopAllRoutines() => Behaviour.StopAllRoutines();

    private static KeshSingletonDriver Behaviour =>
        s_behaviour ?? throw new InvalidOperationException("KeshSingleton is not initialized: call KeshSingleton.Initialize first.");

    private static int GetMinPriority()
    {
        var min = 0;
        foreach (var wrapper in _wrappers)
        {
            min = Math.Min(min, wrapper.Priority);
        }

        return min;
    }

    private static void DestroyAll()
    {
        for (var i = 0; i < _wrappers.Count; i++)
        {
            DroppedHook.Start(_wrappers[i].Singleton, static s => s.OnDestroy());
        }

        _wrappers.Clear();
    }

    private static Wrapper? Find(Type type)
    {
        foreach (var wrapper in _wrappers)
        {
            if (wrapper.Singleton.GetType() == type)
            {
                return wrapper;
            }
        }

        return null;
    }

    private static T Construct<T>() where T : class
    {
        try
        {
            return (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            // The caller sees the constructor's own failure ("… instance already created."), not the reflection wrapper.
            ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            throw;
        }
    }

    private sealed class Wrapper(ISingleton module, int priority)
    {
        public int Priority { get; } = priority;

        public ISingleton Singleton { get; } = module;
    }
}
