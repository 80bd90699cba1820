namespace Assets;

/// <summary>The settings of a package's initialisation; one subclass per play mode.</summary>
public abstract class InitializeParameters
{
    private protected InitializeParameters()
    {
    }

    public abstract PlayMode PlayMode { get; }
}
