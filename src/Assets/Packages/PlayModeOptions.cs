namespace Assets;

/// <summary>The settings of a package's initialisation; one subclass per play mode.</summary>
public abstract class PlayModeOptions
{
    private protected PlayModeOptions()
    {
    }

    public abstract PlayMode PlayMode { get; }
}
