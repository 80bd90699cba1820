using Framework.Architecture;

namespace Vantorin;

public interface IGunSystem : ISystem
{
    /// <summary>The one object that always describes the current gun; a change of gun rewrites it in place.</summary>
    GunInfo CurrentGun { get; }

    /// <summary>The carried guns other than the current one, first in first out.</summary>
    Queue<GunInfo> GunInfos { get; }

    /// <summary>Adds the bullets to a gun already held under that name, or makes the new gun current.</summary>
    void PickGun(string name, int bulletCountInGun, int bulletCountOutGun);

    /// <summary>Brings out the front carried gun and puts the current one away; nothing when none is carried.</summary>
    void ShiftGun();

    /// <summary>
    /// Counts the resets of the guns: a delay scheduled by a shot or a reload before the last reset belongs to
    /// an earlier play and does nothing when it falls due.
    /// </summary>
    int PlayNumber { get; }

    /// <summary>Back to the starting gun, with nothing carried: the start of a new play.</summary>
    void ResetGuns();
}
