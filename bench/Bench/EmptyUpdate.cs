using Engine;

namespace Bench;

/// <summary>A component with a public virtual method, so a plain loop can call the very objects the frame visits.</summary>
public abstract class TickingComponent : SceneComponent
{
    public abstract void Tick();
}

/// <summary>A component whose per-frame hook does nothing: what the frame costs per component.</summary>
public sealed class EmptyUpdate : TickingComponent
{
    public override void Tick()
    {
    }

    protected override void OnUpdate()
    {
    }
}
