using Engine;

namespace Engine.Tests.ImmediateGui;

/// <summary>A component whose GUI and per-frame hooks run what the test gives it.</summary>
internal sealed class GuiProbe : SceneComponent
{
    public Action? Draw { get; set; }

    public Action? Update { get; set; }

    protected internal override void OnGuiPass() => Draw?.Invoke();

    protected internal override void OnUpdate() => Update?.Invoke();
}
