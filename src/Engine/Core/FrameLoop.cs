namespace Engine;

/// <summary>
/// One frame of the world, in this order: input, time, fixed steps (fixed-update hooks, then the fixed-step
/// systems), per-frame updates and routines, the update point (awaited continuations, then its ordered work),
/// late updates, drawing (the draw passes in order), and the destructions requested during the frame.
/// </summary>
internal sealed class FrameLoop(World world)
{
    private readonly List<IFixedStepSystem> _fixedSystems = [];
    private readonly List<(int Order, Action Work)> _updatePoint = [];
    private readonly List<(int Order, Action Draw)> _drawPasses = [];
    private bool _inFrame;

    public void AddFixedStepSystem(IFixedStepSystem system) => _fixedSystems.Add(system);

    public void RemoveFixedStepSystem(IFixedStepSystem system) => _fixedSystems.Remove(system);

    public void AddUpdatePointWork(int order, Action work) => InsertOrdered(_updatePoint, order, work);

    public void RemoveUpdatePointWork(Action work) => _updatePoint.RemoveAll(e => e.Work == work);

    public void AddDrawPass(int order, Action draw) => InsertOrdered(_drawPasses, order, draw);

    public void RemoveDrawPass(Action draw) => _drawPasses.RemoveAll(e => e.Draw == draw);

    public void Run(float unscaledDelta)
    {
        if (_inFrame)
        {
            throw new InvalidOperationException("A frame cannot be run from inside a frame.");
        }

        _inFrame = true;
        try
        {
            RunSteps(unscaledDelta);
        }
        finally
        {
            _inFrame = false;
        }
    }

    private static void InsertOrdered(List<(int, Action)> list, int order, Action action)
    {
        var index = list.FindLastIndex(e => e.Item1 <= order) + 1;
        list.Insert(index, (order, action));
    }

    private void RunSteps(float unscaledDelta)
    {
        var time = world.Time;
        var lifecycle = world.Lifecycle;
        var hooks = world.Hooks;

        // 1. input
        world.Input.BeginFrame();
        world.InputSource?.Poll(world.Input);

        // 2. time
        time.Advance(unscaledDelta);
        world.Input.UpdateAxes(time.UnscaledDelta);

        // 3. fixed steps
        lifecycle.RunStarts();
        RunFixedSteps(time, hooks);

        // 4. per-frame updates and routines
        lifecycle.RunStarts();
        hooks.RunUpdates();
        world.Routines.Run();

        // 5. update point
        world.Scheduler.Tick(time.FrameCount, time.ScaledFrameDelta);
        world.SyncContext.Drain();
        for (var i = 0; i < _updatePoint.Count; i++)
        {
            SafeCall.Run(_updatePoint[i].Work);
        }

        // 6. late updates
        hooks.RunLateUpdates();

        // 7. drawing, on a screen cleared to the main camera's background
        world.SpritePass.BeginFrame();
        try
        {
            for (var i = 0; i < _drawPasses.Count; i++)
            {
                SafeCall.Run(_drawPasses[i].Draw);
            }
        }
        finally
        {
            world.Renderer.EndFrame();
        }

        // 8. destructions
        world.Destruction.Apply();
    }

    private void RunFixedSteps(FrameTime time, HookPasses hooks)
    {
        var limit = world.Settings.MaxFixedStepsPerFrame;
        var steps = 0;
        while (time.FixedAccumulator >= time.FixedDelta && time.FixedDelta > 0f && steps < limit)
        {
            time.FixedAccumulator -= time.FixedDelta;
            steps++;
            time.InFixedStep = true;
            try
            {
                hooks.RunFixedUpdates();
                for (var i = 0; i < _fixedSystems.Count; i++)
                {
                    _fixedSystems[i].Step(time.FixedDelta);
                }
            }
            finally
            {
                time.InFixedStep = false;
            }
        }

        if (steps == limit)
        {
            // Too far behind: drop the backlog rather than spiral.
            time.FixedAccumulator = 0f;
        }
    }
}
