using Engine;

namespace Bench;

/// <summary>A component whose per-frame hook does nothing: what the frame costs per component.</summary>
public sealed class EmptyUpdate : SceneComponent
{
    protected override void OnUpdate()
    {
    }
}
