using Engine;
using KeshFramework.Machine;

namespace Shell.Tests.Runtime;

/// <summary>Shared record of the hooks the nodes of one machine received; the machine's owner.</summary>
internal sealed class Journal
{
    public List<string> Lines { get; } = [];
}

/// <summary>A node that writes each hook into the journal its machine's owner carries.</summary>
internal abstract class RecordingNode : IStateNode
{
    protected StateMachine Machine { get; private set; } = null!;

    public string Label { get; init; } = "";

    private string Name => Label.Length > 0 ? $"{GetType().Name}#{Label}" : GetType().Name;

    public virtual Task OnCreate(StateMachine machine)
    {
        Machine = machine;
        Write("create");
        return Task.CompletedTask;
    }

    public virtual Task OnEnter()
    {
        Write("enter");
        return Task.CompletedTask;
    }

    public virtual Task OnUpdate()
    {
        Write("update");
        return Task.CompletedTask;
    }

    public virtual Task OnExit()
    {
        Write("exit");
        return Task.CompletedTask;
    }

    protected void Write(string hook) => ((Journal)Machine.Owner!).Lines.Add($"{Name}.{hook}");
}

internal sealed class NodeA : RecordingNode;

internal sealed class NodeB : RecordingNode;

/// <summary>Changes to <see cref="NodeB"/> inside its own entry, before any suspension.</summary>
internal sealed class HandOverNode : RecordingNode
{
    public override Task OnEnter()
    {
        base.OnEnter();
        Machine.ChangeState<NodeB>();
        return Task.CompletedTask;
    }
}

/// <summary>Works for 100 ms of scaled time after entering, then changes to <see cref="NodeB"/> itself.</summary>
internal sealed class WorkingNode : RecordingNode
{
    public override async Task OnEnter()
    {
        Write("enter");
        await FrameTasks.Delay(100);
        Write("work done");
        Machine.ChangeState<NodeB>();
    }
}

/// <summary>Every hook fails: the async ones inside their task, the others by throwing at the call.</summary>
internal sealed class FaultyNode : IStateNode
{
    public bool ThrowAtCall { get; init; }

    public Task OnCreate(StateMachine machine) => Fail("create");

    public Task OnEnter() => Fail("enter");

    public Task OnUpdate() => Fail("update");

    public Task OnExit() => Fail("exit");

    private Task Fail(string hook) => ThrowAtCall ? throw new InvalidOperationException($"{hook} broke at the call") : FailInside(hook);

    private static async Task FailInside(string hook)
    {
        await Task.CompletedTask;
        throw new InvalidOperationException($"{hook} broke inside its task");
    }
}
