using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The per-phase hook passes of the frame (fixed update, update, late update, GUI) and the lists of ready
/// components they visit. A component enters the lists when it becomes <see cref="ComponentStage.Ready"/> and
/// leaves them when it stops being ready; every change of readiness goes through <see cref="SetReady"/>.
/// </summary>
internal sealed class HookPasses
{
    private readonly World _world;
    private readonly HookList _fixed = new(ComponentHooks.FixedUpdate);
    private readonly HookList _update = new(ComponentHooks.Update);
    private readonly HookList _late = new(ComponentHooks.LateUpdate);
    private readonly HookList _gui = new(ComponentHooks.Gui);
    private readonly HookList[] _lists;

    // Set by every change of readiness, so that a running pass knows when a component's stage needs reading.
    private bool _readinessChanged;

    public HookPasses(World world)
    {
        _world = world;
        _lists = [_fixed, _update, _late, _gui];
    }

    /// <summary>One lifecycle hook as a struct, so that each hook loop is compiled with a direct call.</summary>
    private interface IHookCall
    {
        void Call(SceneComponent component);
    }

    public void RunFixedUpdates() => RunHook<FixedUpdateCall>(_fixed);

    public void RunUpdates() => RunHook<UpdateCall>(_update);

    public void RunLateUpdates() => RunHook<LateUpdateCall>(_late);

    /// <summary>The GUI runs one pass per mouse event of the frame, then the pass that draws.</summary>
    public void RunGuiPasses()
    {
        var gui = _world.GuiState;
        var passes = _gui.IsEmpty ? 0 : gui.BeginFrame();
        for (var pass = 0; pass < passes; pass++)
        {
            _world.RaiseGuiPassStarting();
            try
            {
                RunHook<GuiCall>(_gui);
            }
            finally
            {
                _world.RaiseGuiPassEnded();
            }
        }

        gui.EndFrame();
    }

    /// <summary>
    /// Moves a component into <see cref="ComponentStage.Ready"/> (from <see cref="ComponentStage.Started"/>) or out of it
    /// (to <see cref="ComponentStage.Started"/>), and offers it to or withdraws it from the lists of its hooks.
    /// </summary>
    public void SetReady(SceneComponent component, bool ready)
    {
        if ((component.Stage == ComponentStage.Ready) == ready || (ready && component.Stage != ComponentStage.Started))
        {
            return;
        }

        component.Stage = ready ? ComponentStage.Ready : ComponentStage.Started;
        _readinessChanged = true;
        var hooks = component.Hooks;
        foreach (var list in _lists)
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

    /// <summary>Drops destroyed and no longer ready components from the lists.</summary>
    public void Compact()
    {
        foreach (var list in _lists)
        {
            list.Compact();
        }
    }

    /// <summary>
    /// Calls one hook on every ready component of a list, in creation order. The list holds only ready
    /// components, so the loop reads a component's stage only after something changed readiness during this
    /// pass (a hook disabled or destroyed another). Components that become ready during the pass join at the
    /// next one. The try block wraps the whole loop; a failure resumes after the component that threw.
    /// </summary>
    private void RunHook<THook>(HookList list)
        where THook : struct, IHookCall
    {
        list.PrepareForPass();
        var items = list.Items;

        // Passes run one after another; keeping the outer flag anyway leaves a pass started from a hook harmless.
        var outerChanged = _readinessChanged;
        _readinessChanged = false;
        var start = 0;
        var failedAt = 0;
        while (start < items.Length)
        {
            try
            {
                CallHooks<THook>(items[start..], ref failedAt);
                break;
            }
            catch (Exception ex)
            {
                var failed = start + failedAt;
                SafeCall.ReportHookFailure(items[failed], ex);
                start = failed + 1;
            }
        }

        _readinessChanged |= outerChanged;
    }

    /// <summary>
    /// The hot loop, kept free of exception handling and out of its caller so that the compiler optimises it
    /// fully. It keeps few values live across the calls (the list, the index, the failing index's place), so that
    /// they all stay in registers; the index of the component being called goes out by reference for the caller's
    /// handler.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void CallHooks<THook>(Span<SceneComponent> items, ref int failedAt)
        where THook : struct, IHookCall
    {
        for (var i = 0; i < items.Length; i++)
        {
            var component = items[i];
            if (!_readinessChanged || component.Stage == ComponentStage.Ready)
            {
                failedAt = i;
                default(THook).Call(component);
            }
        }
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
}
