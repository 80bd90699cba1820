namespace Engine;

/// <summary>
/// The running world: scenes and their objects, the clock, the services, and the frame that drives every
/// component. One world runs at a time; <see cref="Current"/> is it. A host creates it and steps its frames.
/// <para>
/// The world's work is split by concern: <see cref="FrameLoop"/> runs the frame, <see cref="ComponentLifecycle"/>
/// moves components through their stages, <see cref="HookPasses"/> calls their per-phase hooks,
/// <see cref="RoutineRunner"/> advances their routines, <see cref="WorldDestruction"/> destroys, and
/// <see cref="ObjectCloner"/> instantiates. This type holds the state they share.
/// </para>
/// </summary>
public sealed class World : IDisposable
{
    private static World? s_current;

    private readonly SynchronizationContext? _previousContext;
    private bool _disposed;

    static World()
    {
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            foreach (var inner in e.Exception.InnerExceptions)
            {
                Log.Error("An unobserved task failed", inner);
            }

            e.SetObserved();
        };
    }

    public World(EngineSettings? settings = null)
    {
        if (s_current is not null)
        {
            throw new InvalidOperationException("A world is already running; dispose it before creating another.");
        }

        Settings = settings ?? new EngineSettings();
        Time = new FrameTime();
        Scheduler = new FrameScheduler();
        SyncContext = new FrameSynchronizationContext();
        Input = new InputState();
        Hooks = new HookPasses(this);
        Lifecycle = new ComponentLifecycle(Hooks);
        Routines = new RoutineRunner(Time);
        Destruction = new WorldDestruction(Lifecycle, Hooks, Routines);
        Cloner = new ObjectCloner(this);
        Frame = new FrameLoop(this);
        Scenes = new SceneManager(this);
        Storage = new StoredSettings(Settings.PersistentDataFolder);
        Random = new RandomRange(Settings.RandomSeed);
        App = new AppServices(this);
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(SyncContext);
        s_current = this;
        Services = new WorldServices(this);
        SpritePass = Services.Add(new SpritePass(this));
        WidgetPass = Services.Add(new WidgetPass(this));
        GuiState = Services.Add(new GuiState(this));
        Services.Add(new GuiHookPass(this));
    }

    /// <summary>Called around each GUI pass (the GUI layer prepares and finishes its pass state).</summary>
    public event Action? GuiPassStarting;

    public event Action? GuiPassEnded;

    /// <summary>The running world.</summary>
    public static World Current => s_current ?? throw new InvalidOperationException("No world is running: create a host first.");

    public static bool IsRunning => s_current is not null;

    /// <summary>The running world's service of type <typeparamref name="T"/>; null when no world runs or it has none.</summary>
    public static T? FindService<T>()
        where T : class =>
        s_current is { } world && world.Services.TryGet<T>(out var service) ? service : null;

    public EngineSettings Settings { get; }

    /// <summary>The world's services: one home for the state of every subsystem that lives as long as the world.</summary>
    public WorldServices Services { get; }

    public FrameTime Time { get; }

    public SceneManager Scenes { get; }

    public InputState Input { get; }

    public StoredSettings Storage { get; }

    public RandomRange Random { get; }

    public AppServices App { get; }

    public FrameSynchronizationContext SyncContext { get; }

    /// <summary>Set by the host: where the frame is drawn.</summary>
    public IRenderer Renderer { get; set; } = new NullRenderer();

    /// <summary>Set by the host: where input comes from each frame.</summary>
    public IInputSource? InputSource { get; set; }

    public bool QuitRequested { get; private set; }

    /// <summary>Number of components whose hooks the frame visits (for diagnostics and tests).</summary>
    public int ComponentCount => Lifecycle.Count;

    internal FrameScheduler Scheduler { get; }

    internal FrameLoop Frame { get; }

    internal ComponentLifecycle Lifecycle { get; }

    internal HookPasses Hooks { get; }

    internal RoutineRunner Routines { get; }

    internal WorldDestruction Destruction { get; }

    internal ObjectCloner Cloner { get; }

    /// <summary>Sprite drawers and cameras, and the sprite drawing pass.</summary>
    internal SpritePass SpritePass { get; }

    /// <summary>Canvases of retained widgets: their mouse handling and drawing pass.</summary>
    internal WidgetPass WidgetPass { get; }

    /// <summary>State of the immediate-mode GUI across its passes.</summary>
    internal GuiState GuiState { get; }

    public void RequestQuit() => QuitRequested = true;

    public void AddFixedStepSystem(IFixedStepSystem system) => Frame.AddFixedStepSystem(system ?? throw new ArgumentNullException(nameof(system)));

    public void RemoveFixedStepSystem(IFixedStepSystem system) => Frame.RemoveFixedStepSystem(system);

    /// <summary>Adds work run every frame at the update point after the awaited continuations, lowest order first (see <see cref="UpdatePointOrder"/>).</summary>
    public void AddUpdatePointWork(int order, Action work) => Frame.AddUpdatePointWork(order, work ?? throw new ArgumentNullException(nameof(work)));

    public void RemoveUpdatePointWork(Action work) => Frame.RemoveUpdatePointWork(work);

    /// <summary>Adds a drawing pass, lowest order first (see <see cref="DrawOrder"/>).</summary>
    public void AddDrawPass(int order, Action draw) => Frame.AddDrawPass(order, draw ?? throw new ArgumentNullException(nameof(draw)));

    public void RemoveDrawPass(Action draw) => Frame.RemoveDrawPass(draw);

    /// <summary>Runs one frame: input, time, fixed steps, updates, update point, late updates, drawing, destructions.</summary>
    public void RunFrame(float unscaledDelta)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Frame.Run(unscaledDelta);
    }

    /// <summary>
    /// Clones an object with its descendants and components. Component fields are copied; references to
    /// objects, transforms or components inside the cloned hierarchy point at the clones; lists and arrays are
    /// copied so that clones never share one. The clone goes under <paramref name="parent"/> (or at the root of
    /// the active scene) keeping the original's local placement, then its creation hooks run.
    /// </summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        return Cloner.Instantiate(original, parent);
    }

    /// <summary>Destroys one component at once (its object stays).</summary>
    public void DestroyComponent(SceneComponent component)
    {
        ArgumentNullException.ThrowIfNull(component);
        Destruction.DestroyComponent(component);
    }

    /// <summary>Calls every live component's quit hook (the program is ending).</summary>
    public void NotifyQuit() => Lifecycle.NotifyQuit();

    /// <summary>Destroys every scene object, then disposes the services (see <see cref="WorldServices"/>), then stops being the running world.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var root in Scenes.AllRoots().ToArray())
        {
            Destruction.DestroyNow(root);
        }

        // Still the current world while its services go, so that their disposal can reach it.
        Services.DisposeAll();
        if (s_current == this)
        {
            s_current = null;
        }

        if (SynchronizationContext.Current == SyncContext)
        {
            SynchronizationContext.SetSynchronizationContext(_previousContext);
        }
    }

    /// <summary>Adds a frame wait; the waits are plain lists of the main thread, so other threads are refused.</summary>
    internal void Schedule(FrameScheduler.Waiter waiter)
    {
        if (!SyncContext.IsMainThread)
        {
            throw new InvalidOperationException("Frame waits are made on the main thread; a continuation that left it (ConfigureAwait(false)) must come back first.");
        }

        Scheduler.Add(waiter);
    }

    internal void RaiseGuiPassStarting() => GuiPassStarting?.Invoke();

    internal void RaiseGuiPassEnded() => GuiPassEnded?.Invoke();
}
