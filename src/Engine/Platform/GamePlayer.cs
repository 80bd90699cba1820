namespace Engine.Platform;

/// <summary>
/// The desktop stand-in for the platform's player class: its current activity sits in a static field, where the
/// shell's bridge code reads it by name.
/// </summary>
public static class GamePlayer
{
    /// <summary>The running activity.</summary>
    public static readonly GameActivity CurrentActivity = new();
}
