namespace KeshFramework.Machine;

/// <summary>
/// A state of a <see cref="StateMachine"/>. The machine starts each hook and drops its task, so a hook must not
/// throw to its caller (an async method keeps its failure in the task), and a node whose work takes time changes
/// the state itself when the work ends. Node classes need a parameterless constructor.
/// </summary>
public interface IStateNode
{
    /// <summary>Once, when the node is added to <paramref name="machine"/>.</summary>
    Task OnCreate(StateMachine machine);

    /// <summary>When the node becomes the current node.</summary>
    Task OnEnter();

    /// <summary>Once per machine update while the node is current.</summary>
    Task OnUpdate();

    /// <summary>When a state change leaves the node.</summary>
    Task OnExit();
}
