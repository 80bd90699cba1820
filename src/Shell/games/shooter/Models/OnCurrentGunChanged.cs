namespace Vantorin;

/// <summary>Sent after the current gun has taken over another gun's name and counts.</summary>
public sealed class OnCurrentGunChanged
{
    /// <summary>The name of the gun that has just become current.</summary>
    public string Name { get; set; } = string.Empty;
}
