using Framework.Pooling;
using KeshFramework.Machine;

/// <summary>The game machine's first step: starts the object pool, then goes on to the entry object.</summary>
public sealed class FsmInitGame : IStateNode
{
    private StateMachine _machine = null!;

    public Task OnCreate(StateMachine machine)
    {
        _machine = machine;
        return Task.CompletedTask;
    }

    public Task OnEnter() => Prepare();

    public Task OnUpdate() => Task.CompletedTask;

    public Task OnExit() => Task.CompletedTask;

    private Task Prepare()
    {
        try
        {
            // The pool refuses a second start; the machine then stays here and nothing is loaded.
            ObjectPool.Initialize();
            _machine.ChangeState<FsmLunchHotUpdate>();
            return Task.CompletedTask;
        }
        catch (Exception ex)
        {
            return Task.FromException(ex);
        }
    }
}
