using Engine;

namespace Framework.Architecture;

/// <summary>
/// One registered handler. It may be tied to a scene object: once that object is destroyed the handler is no
/// longer called, even where the object's destruction hooks never ran (an object destroyed before it was ever
/// active gets none).
/// </summary>
internal abstract class Registration : IUnregister
{
    private SceneObject? _tiedTo;

    public bool IsActive { get; private set; } = true;

    /// <summary>False once unregistered or once the tied object is gone; such a registration removes itself.</summary>
    public bool IsLive
    {
        get
        {
            if (IsActive && _tiedTo is { IsDestroyed: true })
            {
                Unregister();
            }

            return IsActive;
        }
    }

    public void TieTo(SceneObject sceneObject) => _tiedTo = sceneObject;

    public void Unregister()
    {
        if (!IsActive)
        {
            return;
        }

        IsActive = false;
        _tiedTo = null;
        Remove();
    }

    protected abstract void Remove();
}
