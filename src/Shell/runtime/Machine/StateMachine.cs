namespace KeshFramework.Machine;

/// <summary>
/// A node state machine: one instance per node class, keyed by the class's full name, a current and a previous
/// node, and a per-frame update forwarded to the current node. Hooks are started and never awaited; a change of
/// state made by a hook while it runs synchronously is carried out at once, inside the outer call.
/// </summary>
public sealed class StateMachine
{
    private readonly Dictionary<string, IStateNode> _nodes = new(100, StringComparer.Ordinal);
    private IStateNode? _curNode;
    private IStateNode? _preNode;

    public StateMachine(object? owner) => Owner = owner;

    private StateMachine()
    {
    }

    /// <summary>The object that owns the machine (a back reference).</summary>
    public object? Owner { get; private set; }

    /// <summary>Full class name of the current node, or the empty text before <c>Run</c>.</summary>
    public string CurrentNode => NameOf(_curNode);

    /// <summary>Full class name of the node that was current before the last change, or the empty text before <c>Run</c>.</summary>
    public string PreviousNode => NameOf(_preNode);

    public void AddNode<TNode>() where TNode : IStateNode, new() => AddNode(new TNode());

    /// <summary>Registers the node under its class's full name after running its creation hook; a second node of one class is refused with an error log.</summary>
    public void AddNode(IStateNode stateNode)
    {
        ArgumentNullException.ThrowIfNull(stateNode);
        var name = NameOf(stateNode);
        if (_nodes.ContainsKey(name))
        {
            KeshLogger.Error("State node already existed : " + name);
            return;
        }

        DroppedHook.Start(stateNode, this, static (node, machine) => node.OnCreate(machine));

        // OnCreate may itself have added a node of this class; the one registered first stays.
        if (!_nodes.TryAdd(name, stateNode))
        {
            KeshLogger.Error("State node already existed : " + name);
        }
    }

    public void Run<TNode>() where TNode : IStateNode => Run(NameOf(typeof(TNode)));

    public void Run(Type entryNode)
    {
        ArgumentNullException.ThrowIfNull(entryNode);
        Run(NameOf(entryNode));
    }

    /// <summary>Makes the named node current (and previous) and enters it. A current node is replaced without being left.</summary>
    public void Run(string entryNode)
    {
        _curNode = TryGetNode(entryNode);
        _preNode = _curNode;
        if (_curNode is null)
        {
            throw new InvalidOperationException("Not found entry node: " + entryNode);
        }

        DroppedHook.Start(_curNode, static node => node.OnEnter());
    }

    public void ChangeState<TNode>() where TNode : IStateNode => ChangeState(NameOf(typeof(TNode)));

    public void ChangeState(Type nodeType)
    {
        ArgumentNullException.ThrowIfNull(nodeType);
        ChangeState(NameOf(nodeType));
    }

    /// <summary>Leaves the current node and enters the named one; changing to the current node leaves and re-enters it.</summary>
    public void ChangeState(string nodeName)
    {
        if (string.IsNullOrEmpty(nodeName))
        {
            throw new ArgumentNullException(nameof(nodeName));
        }

        var node = TryGetNode(nodeName);
        if (node is null)
        {
            KeshLogger.Error("Can not found state node : " + nodeName);
            return;
        }

        // No caller changes state before Run; refusing keeps the machine from entering a node it never left cleanly.
        var current = _curNode ?? throw new InvalidOperationException("The state machine has not been run: call Run with an entry node first.");
        _preNode = current;
        DroppedHook.Start(current, static n => n.OnExit());
        _curNode = node;
        DroppedHook.Start(node, static n => n.OnEnter());
    }

    /// <summary>Forwards the per-frame update to the current node, if there is one.</summary>
    public void Update()
    {
        if (_curNode is not null)
        {
            DroppedHook.Start(_curNode, static node => node.OnUpdate());
        }
    }

    private IStateNode? TryGetNode(string? nodeName) =>
        nodeName is not null && _nodes.TryGetValue(nodeName, out var node) ? node : null;

    private static string NameOf(IStateNode? node) => node is null ? string.Empty : NameOf(node.GetType());

    private static string NameOf(Type type) => type.FullName ?? type.Name;
}
