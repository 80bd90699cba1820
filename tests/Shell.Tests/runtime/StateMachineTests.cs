using Engine;
using KeshFramework.Machine;
using Xunit;

namespace Shell.Tests.Runtime;

public sealed class StateMachineTests
{
    /// <summary>What the nodes did, in order; the machine's owner, so every node finds it in its creation hook.</summary>
    private sealed class Journal
    {
        public List<string> Calls { get; } = [];

        public Action<StateMachine, string>? OnEnterAction { get; set; }
    }

    private abstract class RecordingNode : IStateNode
    {
        private StateMachine? _machine;

        protected StateMachine Machine => _machine!;

        private Journal Journal => (Journal)Machine.Owner!;

        private string Name => GetType().Name;

        public Task OnCreate(StateMachine machine)
        {
            _machine = machine;
            Journal.Calls.Add($"{Name}.Create");
            return Task.CompletedTask;
        }

        public virtual Task OnEnter()
        {
            Journal.Calls.Add($"{Name}.Enter");
            Journal.OnEnterAction?.Invoke(Machine, Name);
            return Task.CompletedTask;
        }

        public Task OnUpdate()
        {
            Journal.Calls.Add($"{Name}.Update");
            return Task.CompletedTask;
        }

        public Task OnExit()
        {
            Journal.Calls.Add($"{Name}.Exit");
            return Task.CompletedTask;
        }
    }

    private sealed class NodeA : RecordingNode;

    private sealed class NodeB : RecordingNode;

    /// <summary>Waits a frame in its entry hook, then moves on by itself.</summary>
    private sealed class WaitingNode : RecordingNode
    {
        public override async Task OnEnter()
        {
            await base.OnEnter();
            await FrameTasks.NextFrame();
            Machine.ChangeState<NodeB>();
        }
    }

    private sealed class FaultyNode : IStateNode
    {
        public static string Mode { get; set; } = "";

        public Task OnCreate(StateMachine machine) => Task.CompletedTask;

        public async Task OnEnter()
        {
            switch (Mode)
            {
                case "before suspension":
                    throw new InvalidOperationException("entry failed");
                case "after suspension":
                    await FrameTasks.NextFrame();
                    throw new InvalidOperationException("entry failed");
            }
        }

        public Task OnUpdate() => Task.CompletedTask;

        // Breaks the hook contract: throws instead of returning a faulted task.
        public Task OnExit() => Mode == "thrown to the caller" ? throw new InvalidOperationException("exit failed") : Task.CompletedTask;
    }

    private static (StateMachine Machine, Journal Journal) NewMachine()
    {
        var journal = new Journal();
        var machine = new StateMachine(journal);
        machine.AddNode<NodeA>();
        machine.AddNode<NodeB>();
        return (machine, journal);
    }

    [Fact]
    public void A_built_machine_has_no_state_and_ignores_updates()
    {
        var (machine, journal) = NewMachine();

        machine.Update();

        Assert.Equal("", machine.CurrentNode);
        Assert.Equal("", machine.PreviousNode);
        Assert.Same(journal, machine.Owner);
        Assert.Equal(["NodeA.Create", "NodeB.Create"], journal.Calls);
    }

    [Fact]
    public void Run_enters_the_entry_node_which_is_then_current_and_previous()
    {
        var (machine, journal) = NewMachine();

        machine.Run<NodeA>();
        machine.Update();

        Assert.Equal(typeof(NodeA).FullName, machine.CurrentNode);
        Assert.Equal(typeof(NodeA).FullName, machine.PreviousNode);
        Assert.Equal(["NodeA.Enter", "NodeA.Update"], journal.Calls.Skip(2));
    }

    [Fact]
    public void ChangeState_leaves_the_current_node_then_enters_the_next()
    {
        var (machine, journal) = NewMachine();
        machine.Run<NodeA>();
        journal.Calls.Clear();

        machine.ChangeState<NodeB>();
        machine.Update();

        Assert.Equal(["NodeA.Exit", "NodeB.Enter", "NodeB.Update"], journal.Calls);
        Assert.Equal(typeof(NodeB).FullName, machine.CurrentNode);
        Assert.Equal(typeof(NodeA).FullName, machine.PreviousNode);
    }

    [Fact]
    public void Changing_to_the_current_node_leaves_and_reenters_it()
    {
        var (machine, journal) = NewMachine();
        machine.Run<NodeA>();
        machine.ChangeState<NodeB>();
        journal.Calls.Clear();

        machine.ChangeState<NodeB>();

        Assert.Equal(["NodeB.Exit", "NodeB.Enter"], journal.Calls);
        Assert.Equal(machine.CurrentNode, machine.PreviousNode);
    }

    [Fact]
    public void The_forms_by_class_and_by_name_reach_the_same_nodes()
    {
        var (machine, journal) = NewMachine();
        Type entry = typeof(NodeA), other = typeof(NodeB);

        machine.Run(entry);
        machine.ChangeState(other.FullName!);
        machine.ChangeState(entry);

        Assert.Equal(["NodeA.Enter", "NodeA.Exit", "NodeB.Enter", "NodeB.Exit", "NodeA.Enter"], journal.Calls.Skip(2));
        Assert.Equal(typeof(NodeB).FullName, machine.PreviousNode);
    }

    [Fact]
    public void ChangeState_to_an_unknown_node_logs_and_changes_nothing()
    {
        var (machine, journal) = NewMachine();
        machine.Run<NodeA>();
        machine.ChangeState<NodeB>();
        journal.Calls.Clear();
        using var log = CaptureLogSink.Attach();

        machine.ChangeState("NoSuchNode");

        Assert.Equal(["Can not found state node : NoSuchNode"], log.Texts(LogLevel.Error));
        Assert.Empty(journal.Calls);
        Assert.Equal(typeof(NodeB).FullName, machine.CurrentNode);
        Assert.Equal(typeof(NodeA).FullName, machine.PreviousNode);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void ChangeState_without_a_name_is_a_missing_argument(string? name)
    {
        var (machine, _) = NewMachine();
        machine.Run<NodeA>();

        Assert.Throws<ArgumentNullException>(() => machine.ChangeState(name!));
        Assert.Equal(typeof(NodeA).FullName, machine.CurrentNode);
    }

    [Fact]
    public void ChangeState_before_Run_is_refused_without_entering_anything()
    {
        var (machine, journal) = NewMachine();

        Assert.Throws<InvalidOperationException>(() => machine.ChangeState<NodeB>());
        Assert.Equal("", machine.CurrentNode);
        Assert.Equal(2, journal.Calls.Count);
    }

    [Fact]
    public void Run_with_an_unknown_entry_fails_and_leaves_no_state()
    {
        var (machine, journal) = NewMachine();
        machine.Run<NodeA>();
        journal.Calls.Clear();

        var error = Assert.Throws<InvalidOperationException>(() => machine.Run("NoSuchNode"));
        machine.Update();

        Assert.Equal("Not found entry node: NoSuchNode", error.Message);
        Assert.Equal("", machine.CurrentNode);
        Assert.Equal("", machine.PreviousNode);
        Assert.Empty(journal.Calls);
    }

    [Fact]
    public void A_second_node_of_one_class_is_refused_and_the_first_stays()
    {
        var journal = new Journal();
        var machine = new StateMachine(journal);
        var first = new NodeA();
        machine.AddNode(first);
        using var log = CaptureLogSink.Attach();

        machine.AddNode<NodeA>();

        Assert.Equal(["State node already existed : " + typeof(NodeA).FullName], log.Texts(LogLevel.Error));
        Assert.Equal(["NodeA.Create"], journal.Calls);
        Assert.Throws<ArgumentNullException>(() => machine.AddNode(null!));
    }

    [Fact]
    public void A_change_made_inside_the_entry_hook_is_done_when_the_outer_call_returns()
    {
        var (machine, journal) = NewMachine();
        journal.OnEnterAction = (m, name) =>
        {
            if (name == nameof(NodeA))
            {
                m.ChangeState<NodeB>();
            }
        };

        machine.Run<NodeA>();

        Assert.Equal(typeof(NodeB).FullName, machine.CurrentNode);
        Assert.Equal(typeof(NodeA).FullName, machine.PreviousNode);
        Assert.Equal(["NodeA.Enter", "NodeA.Exit", "NodeB.Enter"], journal.Calls.Skip(2));
    }

    [Fact]
    public void A_node_that_waits_changes_state_itself_at_a_later_update_point()
    {
        using var host = new HeadlessHost();
        var (machine, journal) = NewMachine();
        machine.AddNode<WaitingNode>();

        machine.Run<WaitingNode>();
        Assert.Equal(typeof(WaitingNode).FullName, machine.CurrentNode);

        host.RunFrames(1);

        Assert.Equal(typeof(NodeB).FullName, machine.CurrentNode);
        Assert.Equal(["WaitingNode.Enter", "WaitingNode.Exit", "NodeB.Enter"], journal.Calls.Skip(3));
    }

    [Theory]
    [InlineData("before suspension")]
    [InlineData("after suspension")]
    [InlineData("thrown to the caller")]
    public void A_failing_hook_does_not_reach_the_machine_and_is_logged(string mode)
    {
        using var host = new HeadlessHost();
        using var log = CaptureLogSink.Attach();
        FaultyNode.Mode = mode;
        var (machine, _) = NewMachine();
        machine.AddNode<FaultyNode>();

        machine.Run<FaultyNode>();
        machine.ChangeState<NodeA>();
        host.RunFrames(2);

        Assert.Equal(typeof(NodeA).FullName, machine.CurrentNode);
        var error = Assert.Single(log.Texts(LogLevel.Error));
        Assert.Contains(mode == "thrown to the caller" ? "exit failed" : "entry failed", error);
    }
}
