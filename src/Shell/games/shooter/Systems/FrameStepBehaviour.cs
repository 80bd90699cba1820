using Engine;

namespace Vantorin;

/// <summary>
/// Takes the engine's per-frame hook under another name, so that a component can use the hook's own name
/// for a member of its own.
/// </summary>
public abstract class FrameStepBehaviour : SceneComponent
{
    protected sealed override void OnUpdate() => OnFrameStep();

    /// <summary>Runs once per frame, in the engine's per-frame update.</summary>
    protected abstract void OnFrameStep();
}
