using KeshFramework.Machine;

/// <summary>Nothing had to be downloaded: straight on to code loading.</summary>
public sealed class FsmDownloadOver : IStateNode
{
    private StateMachine? _machine;

    public Task OnCreate(StateMachine machine)
    {
        _machine = machine;
        return Task.CompletedTask;
    }

    public Task OnEnter()
    {
        _machine!.ChangeState<FsmLoadHotUpdateDll>();
        return Task.CompletedTask;
    }

    public Task OnUpdate() => Task.CompletedTask;

    public Task OnExit() => Task.CompletedTask;
}
