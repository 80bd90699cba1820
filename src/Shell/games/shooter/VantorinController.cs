using Framework.Architecture;

namespace Vantorin;

/// <summary>Base of the platformer's scene components that read its state and send its commands.</summary>
public abstract class VantorinController : ArchitectureController
{
    protected override IArchitecture GetArchitecture() => Vantorin.Instance;
}
