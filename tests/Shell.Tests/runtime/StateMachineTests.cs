/*
 * Checks StateMachine by the hooks its nodes receive, its current and previous node names, and the
 * errors it logs. The constructor gives the machine a Journal as owner and adds NodeA and NodeB;
 * the recording nodes find that journal through the machine and write their hooks into it. Adding
 * a node already calls its create hook, so the journal starts with two create lines, which many
 * checks skip. Run then picks the entry node, and ChangeState and Update act on the current one.
 */
using Engine;
using KeshFramework.Machine;
using Xunit;

namespace Shell.Tests.Runtime;

public sealed class StateMachineTests : IDisposable
{
    /// <summary>
    /// Nodes are known by the full name of their class, which is also what CurrentNode and
    /// PreviousNode return.
    /// </summary>
    private static readonly string A = typeof(NodeA).FullName!;
    private static readonly string B = typeof(NodeB).FullName!;

    /// <summary>
    /// Attached by a field initializer, so it already listens when the constructor adds nodes.
    /// </summary>
    private readonly CaptureLogSink _log = CaptureLogSink.Attach();
    private readonly Journal _journal = new();
    private readonly StateMachine _machine;

    public StateMachineTests()
    {
        _machine = new StateMachine(_journal);
        _machine.AddNode<NodeA>();
        _machine.AddNode<NodeB>();
    }

    public void Dispose() => _log.Dispose();

    [Fact]
    public void Run_enters_the_entry_node_which_is_also_the_previous_node()
    {
        Assert.Same(_journal, _machine.Owner);
        Assert.Equal("", _machine.CurrentNode);
        Assert.Equal("", _machine.PreviousNode);

        _machine.Run<NodeA>();

        Assert.Equal(A, _machine.CurrentNode);
        Assert.Equal(A, _machine.PreviousNode);
        Assert.Equal(["NodeA.create", "NodeB.create", "NodeA.enter"], _journal.Lines);
    }

    [Fact]
    public void ChangeState_leaves_the_current_node_then_enters_the_next()
    {
        _machine.Run<NodeA>();
        _machine.Update();

        _machine.ChangeState<NodeB>();
        _machine.Update();

        Assert.Equal(B, _machine.CurrentNode);
        Assert.Equal(A, _machine.PreviousNode);
        Assert.Equal(["NodeA.enter", "NodeA.update", "NodeA.exit", "NodeB.enter", "NodeB.update"], _journal.Lines.Skip(2));
    }

    [Fact]
    public void The_class_name_and_type_forms_reach_the_same_nodes()
    {
        Type nodeA = typeof(NodeA);
        _machine.Run(nodeA);
        _machine.ChangeState(B);
        _machine.ChangeState(nodeA);
        // Run on a machine that is already running enters the new node without leaving the current
        // one: no NodeA.exit precedes the last NodeB.enter. It also sets the previous node to the
        // entry node again.
        _machine.Run(B);

        Assert.Equal(B, _machine.CurrentNode);
        Assert.Equal(B, _machine.PreviousNode);
        Assert.Equal(["NodeA.enter", "NodeA.exit", "NodeB.enter", "NodeB.exit", "NodeA.enter", "NodeB.enter"], _journal.Lines.Skip(2));
    }

    [Fact]
    public void Changing_to_the_current_node_leaves_and_enters_it_again()
    {
        _machine.Run<NodeA>();

        _machine.ChangeState<NodeA>();

        Assert.Equal(A, _machine.CurrentNode);
        Assert.Equal(A, _machine.PreviousNode);
        Assert.Equal(["NodeA.enter", "NodeA.exit", "NodeA.enter"], _journal.Lines.Skip(2));
    }

    [Fact]
    public void Changing_to_an_unknown_node_logs_once_and_changes_nothing()
    {
        _machine.Run<NodeA>();
        _machine.ChangeState<NodeB>();
        // With the journal empty, a stray exit or enter from the failed change would show.
        _journal.Lines.Clear();

        _machine.ChangeState("Nowhere.Node");

        Assert.Equal(["Can not found state node : Nowhere.Node"], _log.Texts(LogLevel.Error));
        Assert.Empty(_journal.Lines);
        Assert.Equal(B, _machine.CurrentNode);
        Assert.Equal(A, _machine.PreviousNode);
    }

    /// <summary>
    /// An empty name is treated like null, down to the "cannot be null" message. Unlike an unknown
    /// name, which is logged, it throws.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void Changing_to_a_missing_name_is_a_missing_argument(string? name)
    {
        _machine.Run<NodeA>();

        var error = Assert.Throws<ArgumentNullException>(() => _machine.ChangeState(name!));

        Assert.Equal("nodeName", error.ParamName);
        Assert.Equal("Value cannot be null. (Parameter 'nodeName')", error.Message);
        Assert.Equal(A, _machine.CurrentNode);
    }

    [Fact]
    public void Run_with_an_unknown_name_fails_and_leaves_no_current_node()
    {
        _machine.Run<NodeA>();
        _journal.Lines.Clear();

        var error = Assert.Throws<InvalidOperationException>(() => _machine.Run("Nowhere.Node"));
        // The failed Run dropped NodeA as current node, so this update reaches no hook.
        _machine.Update();

        Assert.Equal("Not found entry node: Nowhere.Node", error.Message);
        Assert.Equal("", _machine.CurrentNode);
        Assert.Equal("", _machine.PreviousNode);
        Assert.Empty(_journal.Lines);
    }

    [Fact]
    public void A_second_node_of_one_class_is_refused_and_the_first_stays()
    {
        var machine = new StateMachine(_journal);
        machine.AddNode(new NodeA { Label = "first" });

        machine.AddNode(new NodeA { Label = "second" });
        // Both forms of AddNode log a refusal, hence two messages. The refused nodes get no create
        // hook, and the label shows that the first object is the one entered.
        machine.AddNode<NodeA>();
        machine.Run<NodeA>();

        Assert.Equal([$"State node already existed : {A}", $"State node already existed : {A}"], _log.Texts(LogLevel.Error));
        // The journal is shared with the fixture's machine, whose two create lines come first.
        Assert.Equal(["NodeA#first.create", "NodeA#first.enter"], _journal.Lines.Skip(2));
    }

    [Fact]
    public void A_missing_node_is_a_missing_argument()
    {
        Assert.Throws<ArgumentNullException>(() => _machine.AddNode(null!));
    }

    [Fact]
    public void Before_Run_updates_do_nothing_and_a_change_is_refused()
    {
        _machine.Update();
        // NodeB is registered, so the refusal comes from the missing current node and not from the
        // name.
        Assert.Throws<InvalidOperationException>(() => _machine.ChangeState<NodeB>());

        Assert.Equal(["NodeA.create", "NodeB.create"], _journal.Lines);
        Assert.Equal("", _machine.CurrentNode);
    }

    [Fact]
    public void A_change_made_inside_an_entry_is_complete_when_the_outer_call_returns()
    {
        _machine.AddNode<HandOverNode>();

        // The nested change finishes inside the entry hook, before Run returns. Run must therefore
        // set the current node before calling that hook; setting it afterwards would overwrite
        // NodeB.
        _machine.Run<HandOverNode>();

        Assert.Equal(B, _machine.CurrentNode);
        Assert.Equal(typeof(HandOverNode).FullName, _machine.PreviousNode);
        // Skips three create lines, as this test adds a third node to the machine.
        Assert.Equal(["HandOverNode.enter", "HandOverNode.exit", "NodeB.enter"], _journal.Lines.Skip(3));
    }

    [Fact]
    public void A_node_whose_work_takes_frames_changes_the_state_itself_when_it_ends()
    {
        using var host = new HeadlessHost(clock: new FixedDeltaClock(0.02f));
        _machine.AddNode<WorkingNode>();

        _machine.Run<WorkingNode>();
        // At 0.02 s a frame, three frames cover 60 ms of the 100 ms delay, so the node is still
        // working. Update is never called here; the change comes from the node's own continuation.
        host.RunFrames(3);
        Assert.Equal(typeof(WorkingNode).FullName, _machine.CurrentNode);

        Assert.True(host.RunUntil(() => _machine.CurrentNode == B, 10));
        Assert.Equal(["WorkingNode.enter", "WorkingNode.work done", "WorkingNode.exit", "NodeB.enter"], _journal.Lines.Skip(3));
    }

    /// <summary>
    /// False puts the exception inside the returned task, true throws it from the call, so both
    /// ways a hook can fail are covered.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failing_hook_leaves_the_machine_and_its_caller_running(bool throwAtCall)
    {
        var machine = new StateMachine(_journal);
        machine.AddNode(new FaultyNode { ThrowAtCall = throwAtCall });
        machine.AddNode<NodeA>();

        machine.Run<FaultyNode>();
        machine.Update();
        // The exit hook of FaultyNode fails here, yet NodeA must still be entered.
        machine.ChangeState<NodeA>();

        Assert.Equal(A, machine.CurrentNode);
        Assert.Equal(typeof(FaultyNode).FullName, machine.PreviousNode);
        Assert.Equal(["NodeA.create", "NodeA.enter"], _journal.Lines.Skip(2));
        var errors = _log.Texts(LogLevel.Error);
        // One error per hook: create from AddNode, enter from Run, update from Update and exit
        // from ChangeState.
        Assert.Equal(4, errors.Count);
        Assert.All(["create", "enter", "update", "exit"], hook => Assert.Contains(errors, e => e.Contains($"{hook} broke", StringComparison.Ordinal)));
    }
}
