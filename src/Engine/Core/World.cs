namespace Engine;

/// <summary>
/// The running world: scenes and their objects, the clock, and the frame that drives every component.
/// One world runs at a time; <see cref="Current"/> is it. A host creates it and steps its frames.
/// </summary>
public sealed partial class World : IDisposable
{
    private static World? s_current;

    private readonly List<SceneComponent> _all = [];
    private readonly HookList _fixed = new(ComponentHooks.FixedUpdate);
    private readonly HookList _update = new(ComponentHooks.Update);
    private readonly HookList _late = new(ComponentHooks.LateUpdate);
    private readonly HookList _gui = new(ComponentHooks.Gui);
    private long _nextSequence;
    private int _readinessVersion;
    private readonly List<SceneComponent> _startQueue = [];
    private readonly List<SceneComponent> _routineOwners = [];
    private readonly List<SceneObject> _destroyQueue = [];
    private readonly List<IFixedStepSystem> _fixedSystems = [];
    private readonly List<(int Order, Action Work)> _updatePoint = [];
    private readonly List<(int Order, Action Draw)> _drawPasses = [];
    private readonly SynchronizationContext? _previousContext;
    private bool _listsDirty;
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
        Scenes = new SceneManager(this);
        Scenes.AddSource(new Resources.BuiltInSceneSource(this));
        Storage = new StoredSettings(Settings.PersistentDataFolder);
        Random = new RandomRange(Settings.RandomSeed);
        App = new AppServices(this);
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(SyncContext);
        s_current = this;
        SpritePass = new SpritePass(this);
        WidgetPass = new WidgetPass(this);
        GuiState = new GuiState(this);
        AddDrawPass(DrawOrder.Sprites, SpritePass.Draw);
        AddDrawPass(DrawOrder.Widgets, WidgetPass.Run);
        AddDrawPass(DrawOrder.Gui, RunGuiHooks);
    }

    /// <summary>The running world.</summary>
    public static World Current => s_current ?? throw new InvalidOperationException("No world is running: create a host first.");

    public static bool IsRunning => s_current is not null;

    public EngineSettings Settings { get; }

    public FrameTime Time { get; }

    public SceneManager Scenes { get; }

    public InputState Input { get; }

    public StoredSettings Storage { get; }

    public RandomRange Random { get; }

    public AppServices App { get; }

    public FrameSynchronizationContext SyncContext { get; }

    internal FrameScheduler Scheduler { get; }

    /// <summary>Adds a frame wait; the waits are plain lists of the main thread, so other threads are refused.</summary>
    internal void Schedule(FrameScheduler.Waiter waiter)
    {
        if (!SyncContext.IsMainThread)
        {
            throw new InvalidOperationException("Frame waits are made on the main thread; a continuation that left it (ConfigureAwait(false)) must come back first.");
        }

        Scheduler.Add(waiter);
    }

    /// <summary>Sprite drawers and cameras, and the sprite drawing pass.</summary>
    internal SpritePass SpritePass { get; }

    /// <summary>Canvases of retained widgets: their mouse handling and drawing pass.</summary>
    internal WidgetPass WidgetPass { get; }

    /// <summary>State of the immediate-mode GUI across its passes.</summary>
    internal GuiState GuiState { get; }

    /// <summary>Set by the host: where the frame is drawn.</summary>
    public IRenderer Renderer { get; set; } = new NullRenderer();

    /// <summary>Set by the host: where input comes from each frame.</summary>
    public IInputSource? InputSource { get; set; }

    public bool QuitRequested { get; private set; }

    /// <summary>Called around each GUI pass (the GUI layer prepares and finishes its pass state).</summary>
    public event Action? GuiPassStarting;

    public event Action? GuiPassEnded;

    /// <summary>Number of components whose hooks the frame visits (for diagnostics and tests).</summary>
    public int ComponentCount => _all.Count;

    public void RequestQuit() => QuitRequested = true;

    public void AddFixedStepSystem(IFixedStepSystem system) => _fixedSystems.Add(system ?? throw new ArgumentNullException(nameof(system)));

    public void RemoveFixedStepSystem(IFixedStepSystem system) => _fixedSystems.Remove(system);

    /// <summary>Adds work run every frame at the update point after the awaited continuations, lowest order first.</summary>
    public void AddUpdatePointWork(int order, Action work) => InsertOrdered(_updatePoint, order, work ?? throw new ArgumentNullException(nameof(work)));

    public void RemoveUpdatePointWork(Action work) => _updatePoint.RemoveAll(e => e.Work == work);

    /// <summary>Adds a drawing pass, lowest order first (see <see cref="DrawOrder"/>).</summary>
    public void AddDrawPass(int order, Action draw) => InsertOrdered(_drawPasses, order, draw ?? throw new ArgumentNullException(nameof(draw)));

    public void RemoveDrawPass(Action draw) => _drawPasses.RemoveAll(e => e.Draw == draw);

    /// <summary>Runs one frame: input, time, fixed steps, updates, update point, late updates, drawing, destructions.</summary>
    public void RunFrame(float unscaledDelta)
    {
        ThrowIfDisposed();
        if (_inFrame)
        {
            throw new InvalidOperationException("A frame cannot be run from inside a frame.");
        }

        _inFrame = true;
        try
        {
            RunFrameSteps(unscaledDelta);
        }
        finally
        {
            _inFrame = false;
        }
    }

    private bool _inFrame;

    private void RunFrameSteps(float unscaledDelta)
    {

        // 1. input
        Input.BeginFrame();
        InputSource?.Poll(Input);

        // 2. time
        Time.Advance(unscaledDelta);
        Input.UpdateAxes(Time.UnscaledDelta);

        // 3. fixed steps
        RunStarts();
        var steps = 0;
        while (Time.FixedAccumulator >= Time.FixedDelta && Time.FixedDelta > 0f && steps < Settings.MaxFixedStepsPerFrame)
        {
            Time.FixedAccumulator -= Time.FixedDelta;
            steps++;
            Time.InFixedStep = true;
            try
            {
                RunHook<FixedUpdateCall>(_fixed);
                for (var i = 0; i < _fixedSystems.Count; i++)
                {
                    _fixedSystems[i].Step(Time.FixedDelta);
                }
            }
            finally
            {
                Time.InFixedStep = false;
            }
        }

        if (steps == Settings.MaxFixedStepsPerFrame)
        {
            // Too far behind: drop the backlog rather than spiral.
            Time.FixedAccumulator = 0f;
        }

        // 4. per-frame updates and routines
        RunStarts();
        RunHook<UpdateCall>(_update);
        RunRoutines();

        // 5. update point
        Scheduler.Tick(Time.FrameCount, Time.ScaledFrameDelta);
        SyncContext.Drain();
        for (var i = 0; i < _updatePoint.Count; i++)
        {
            RunSafely(_updatePoint[i].Work);
        }

        // 6. late updates
        RunHook<LateUpdateCall>(_late);

        // 7. drawing, on a screen cleared to the main camera's background
        SpritePass.BeginFrame();
        try
        {
            for (var i = 0; i < _drawPasses.Count; i++)
            {
                RunSafely(_drawPasses[i].Draw);
            }
        }
        finally
        {
            Renderer.EndFrame();
        }

        // 8. destructions
        ApplyDestructions();
    }

    /// <summary>Calls every live component's quit hook (the program is ending).</summary>
    public void NotifyQuit()
    {
        foreach (var component in _all.ToArray())
        {
            if (!component.IsDestroyed)
            {
                RunSafely(component, static c => c.OnApplicationQuit());
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var root in Scenes.AllRoots().ToArray())
        {
            DestroyObjectNow(root);
        }

        if (s_current == this)
        {
            s_current = null;
        }

        if (SynchronizationContext.Current == SyncContext)
        {
            SynchronizationContext.SetSynchronizationContext(_previousContext);
        }
    }

    // ---- component bookkeeping ----

    internal void RegisterComponent(SceneComponent component)
    {
        var hooks = ComponentHookTable.Of(component.GetType());
        component.Hooks = hooks;
        component.Sequence = _nextSequence++;
        _all.Add(component);
    }

    internal void RegisterRoutineOwner(SceneComponent component)
    {
        if (!_routineOwners.Contains(component))
        {
            _routineOwners.Add(component);
        }
    }

    /// <summary>Runs the creation, enable and disable hooks that a change of activity calls for.</summary>
    internal void OnComponentActivityMayHaveChanged(SceneComponent component)
    {
        if (component.IsDestroyed || component.SceneObject is null || component.SceneObject.IsDestroyed)
        {
            return;
        }

        if (!component.Created)
        {
            if (!component.SceneObject.IsActiveInTree)
            {
                return;
            }

            component.Created = true;
            RunSafely(component, static c => c.OnCreate());
            if (component.IsDestroyed)
            {
                return;
            }
        }

        var active = component.IsLive;
        if (active && !component.EnabledNotified)
        {
            component.EnabledNotified = true;
            RunSafely(component, static c => c.OnEnable());
            if (!component.Started)
            {
                _startQueue.Add(component);
            }
        }
        else if (!active && component.EnabledNotified)
        {
            component.EnabledNotified = false;
            SetReady(component, false);
            RunSafely(component, static c => c.OnDisable());
        }

        RefreshReady(component);
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0)
        {
            return;
        }

        var count = _startQueue.Count;
        for (var i = 0; i < count; i++)
        {
            var component = _startQueue[i];
            if (component.Started || !component.IsLive)
            {
                continue;
            }

            component.Started = true;
            RunSafely(component, static c => c.OnStart());
            RefreshReady(component);
        }

        // Components enabled while starting wait for the next pass; the rest leave the queue.
        _startQueue.RemoveRange(0, count);
    }

    private void RefreshReady(SceneComponent component) =>
        SetReady(component, component.Started && component.EnabledNotified && !component.IsDestroyed && component.IsLive);

    private void SetReady(SceneComponent component, bool ready)
    {
        if (component.Ready == ready)
        {
            return;
        }

        component.Ready = ready;
        _readinessVersion++;
        var hooks = component.Hooks;
        foreach (var list in HookLists())
        {
            if ((hooks & list.Hook) == 0)
            {
                continue;
            }

            if (ready)
            {
                list.Offer(component);
            }
            else
            {
                list.Withdraw(component);
            }
        }
    }

    private HookList[] HookLists() => _hookLists ??= [_fixed, _update, _late, _gui];

    private HookList[]? _hookLists;

    /// <summary>
    /// Calls one hook on every ready component of a list, in creation order. The list holds only ready
    /// components, so the loop reads a component's flag only after something changed readiness during this
    /// pass (a hook disabled or destroyed another). Components that become ready during the pass join at the
    /// next one. The try block wraps the whole loop; a failure resumes after the component that threw.
    /// </summary>
    private void RunHook<THook>(HookList list)
        where THook : struct, IHookCall
    {
        list.PrepareForPass();
        var items = list.Items;
        var version = _readinessVersion;
        var i = 0;
        while (i < items.Length)
        {
            try
            {
                i = CallHooks<THook>(items, i, version);
            }
            catch (Exception ex)
            {
                ReportHookFailure(items[_failedAt], ex);
                i = _failedAt + 1;
            }
        }
    }

    private int _failedAt;

    /// <summary>The hot loop, kept free of exception handling so that the compiler optimises it fully.</summary>
    private int CallHooks<THook>(Span<SceneComponent> items, int start, int version)
        where THook : struct, IHookCall
    {
        for (var i = start; i < items.Length; i++)
        {
            var component = items[i];
            if (version == _readinessVersion || component.Ready)
            {
                _failedAt = i;
                default(THook).Call(component);
            }
        }

        return items.Length;
    }

    /// <summary>One lifecycle hook as a struct, so that each hook loop is compiled with a direct call.</summary>
    private interface IHookCall
    {
        void Call(SceneComponent component);
    }

    private readonly struct UpdateCall : IHookCall
    {
        public void Call(SceneComponent component) => component.OnUpdate();
    }

    private readonly struct FixedUpdateCall : IHookCall
    {
        public void Call(SceneComponent component) => component.OnFixedUpdate();
    }

    private readonly struct LateUpdateCall : IHookCall
    {
        public void Call(SceneComponent component) => component.OnLateUpdate();
    }

    private readonly struct GuiCall : IHookCall
    {
        public void Call(SceneComponent component) => component.OnGuiPass();
    }

    private void RunGuiHooks()
    {
        // The GUI runs one pass per mouse event of the frame, then the pass that draws.
        var passes = _gui.IsEmpty ? 0 : GuiState.BeginFrame();
        for (var pass = 0; pass < passes; pass++)
        {
            GuiPassStarting?.Invoke();
            try
            {
                RunHook<GuiCall>(_gui);
            }
            finally
            {
                GuiPassEnded?.Invoke();
            }
        }

        GuiState.EndFrame();
    }

    private void RunRoutines()
    {
        if (_routineOwners.Count == 0)
        {
            return;
        }

        var count = _routineOwners.Count;
        for (var i = 0; i < count; i++)
        {
            var owner = _routineOwners[i];
            if (owner.IsLive)
            {
                owner.AdvanceRoutines(Time.FrameCount, Time.ScaledFrameDelta);
            }
        }

        _routineOwners.RemoveAll(static c => c.IsDestroyed || !c.HasRoutines);
    }

    // ---- destruction ----

    internal void RequestDestroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.IsDestroyRequested)
        {
            return;
        }

        obj.IsDestroyRequested = true;
        _destroyQueue.Add(obj);
    }

    internal void DestroyObjectNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        // Children go first so that a parent's destruction hook still finds nothing half-torn above it.
        foreach (var child in obj.Transform.Children.ToArray())
        {
            DestroyObjectNow(child.Owner);
        }

        foreach (var component in obj.Components.ToArray())
        {
            DestroyComponentCore(component);
        }

        obj.MarkDestroyed();
        if (obj.Transform.Parent is null)
        {
            obj.Scene.RemoveRoot(obj);
        }
        else
        {
            obj.Transform.DetachFromParentForDestroy();
        }

        _listsDirty = true;
    }

    /// <summary>Destroys one component at once (its object stays).</summary>
    public void DestroyComponent(SceneComponent component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.IsDestroyed)
        {
            return;
        }

        DestroyComponentCore(component);
        component.SceneObject.RemoveComponentEntry(component);
    }

    private void DestroyComponentCore(SceneComponent component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        SetReady(component, false);
        if (component.EnabledNotified)
        {
            component.EnabledNotified = false;
            RunSafely(component, static c => c.OnDisable());
        }

        component.StopAllRoutines();
        component.IsDestroyed = true;

        // A disable hook that toggled activity may have enabled the component again: it stays off for good.
        component.EnabledNotified = false;
        SetReady(component, false);
        if (component.Created)
        {
            RunSafely(component, static c => c.OnDestroy());
        }

        _listsDirty = true;
    }

    private void ApplyDestructions()
    {
        if (_destroyQueue.Count > 0)
        {
            // Destruction hooks may request more destructions: they run in this same step.
            for (var i = 0; i < _destroyQueue.Count; i++)
            {
                DestroyObjectNow(_destroyQueue[i]);
            }

            _destroyQueue.Clear();
        }

        if (!_listsDirty)
        {
            return;
        }

        _listsDirty = false;
        _all.RemoveAll(IsGone);
        foreach (var list in HookLists())
        {
            list.Compact();
        }

        _startQueue.RemoveAll(IsGone);
        _routineOwners.RemoveAll(IsGone);
    }

    private static readonly Predicate<SceneComponent> IsGone = static c => c.IsDestroyed;

    // ---- helpers ----

    private static void InsertOrdered(List<(int, Action)> list, int order, Action action)
    {
        var index = list.FindLastIndex(e => e.Item1 <= order) + 1;
        list.Insert(index, (order, action));
    }

    private static void RunSafely(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Error("Frame work failed", ex);
        }
    }

    private static void RunSafely(SceneComponent component, Action<SceneComponent> hook)
    {
        try
        {
            hook(component);
        }
        catch (Exception ex)
        {
            ReportHookFailure(component, ex);
        }
    }

    private static void ReportHookFailure(SceneComponent component, Exception ex) =>
        Log.Error($"{component.GetType().FullName} on '{component.SceneObject?.Name}' failed", ex);

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
