/*
 * Starts the package's cache cleanup on entry and leaves the node only from the operation's
 * completion callback; the task OnEnter returns does not wait for the cleanup.
 */
using Assets;
using KeshFramework.Machine;

/// <summary>Has the package remove the cached files it no longer needs; whatever the outcome, the hand-over follows.</summary>
public sealed class FsmClearCache : IStateNode
{
    private StateMachine? _machine;

    public Task OnCreate(StateMachine machine)
    {
        _machine = machine;
        return Task.CompletedTask;
    }

    public Task OnEnter()
    {
        try
        {
            PatchEventDefine.PatchStatesChange.SendEventMessage("clear_cache");
            var operation = AssetSystem.GetPackage(PublicData.PackageName).ClearUnusedCacheAsync();
            operation.Completed += Operation_Completed;
            return Task.CompletedTask;
        }
        catch (Exception ex)
        {
            // A throw from the event send or the package lookup reaches the caller as a faulted
            // task, with no completion handler attached to move on.
            return Task.FromException(ex);
        }
    }

    public Task OnUpdate() => Task.CompletedTask;

    public Task OnExit() => Task.CompletedTask;

    private void Operation_Completed(AssetOperation obj) => _machine!.ChangeState<FsmPatchDone>();
}
