using Engine;

namespace Framework.Architecture;

/// <summary>Added by <see cref="UnregisterExtensions.UnregisterWhenObjectDestroyed(IUnregister, SceneObject)"/>: undoes its object's registrations when the object is destroyed.</summary>
internal sealed class UnregisterOnDestroy : SceneComponent
{
    protected override void OnDestroy() => UnregisterExtensions.UnregisterTiesOf(SceneObject);
}
