using Framework.Architecture;

namespace Vantorin;

/// <summary>
/// The state of one gun the player holds. The gun system, its only creator, makes the four values; nothing
/// clamps the counts.
/// </summary>
public sealed class GunInfo
{
    /// <summary>Bullets in the magazine.</summary>
    public ObservableValue<int> BulletCountInGun = null!;

    /// <summary>The gun's name, a key of the gun table.</summary>
    public ObservableValue<string> Name = null!;

    public ObservableValue<GunState> GunState = null!;

    /// <summary>Reserve bullets carried outside the gun.</summary>
    public ObservableValue<int> BulletCountOutGun = null!;
}
