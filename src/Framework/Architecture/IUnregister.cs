namespace Framework.Architecture;

/// <summary>A handle that undoes one registration; undoing it again does nothing.</summary>
public interface IUnregister
{
    void Unregister();
}
