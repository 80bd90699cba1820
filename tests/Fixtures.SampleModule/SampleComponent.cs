using Engine;

namespace Fixtures.SampleModule;

/// <summary>A downloaded component: counts its creation so tests see the engine drive it.</summary>
public sealed class SampleComponent : SceneComponent
{
    public int CreateCount { get; private set; }

    protected override void OnCreate() => CreateCount++;
}
