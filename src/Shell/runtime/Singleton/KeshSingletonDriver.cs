using Engine;

namespace KeshFramework.Singleton;

/// <summary>Sits on the persistent driver object and gives the listed singletons their per-frame update.</summary>
internal sealed class KeshSingletonDriver : SceneComponent
{
    protected override void OnUpdate() => KeshSingleton.Update();
}
