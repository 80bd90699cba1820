/*
 * Tracks the guns the player holds: one current gun plus a queue of carried ones. CurrentGun stays
 * the same object for the system's life, and switching guns rewrites its values, so whoever holds
 * it sees the new gun. PickGun and ShiftGun both switch through EnqueueCurrentGun, which stores a
 * copy of the outgoing gun and then sends OnCurrentGunChanged. ResetGuns empties the queue and
 * restores the starting values.
 */
using Framework.Architecture;

namespace Vantorin;

public class GunSystem : ArchitectureSystem, IGunSystem
{
    private const string StartingGunName = "手枪";
    private const int StartingBulletCountInGun = 3;
    private const int StartingBulletCountOutGun = 1;

    private readonly Queue<GunInfo> mGunInfos = new();
    private int mPlayNumber;

    public GunSystem()
    {
        CurrentGun = new GunInfo
        {
            BulletCountInGun = new ObservableValue<int>(StartingBulletCountInGun),
            Name = new ObservableValue<string>(StartingGunName),
            GunState = new ObservableValue<GunState>(GunState.Idle),
            BulletCountOutGun = new ObservableValue<int>(StartingBulletCountOutGun),
        };
    }

    protected override void OnInit()
    {
    }

    public virtual GunInfo CurrentGun { get; }

    public virtual Queue<GunInfo> GunInfos => mGunInfos;

    public virtual void PickGun(string name, int bulletCountInGun, int bulletCountOutGun)
    {
        if (string.Equals(CurrentGun.Name.Value, name, StringComparison.Ordinal))
        {
            AddToReserve(CurrentGun, bulletCountInGun, bulletCountOutGun);
            return;
        }

        // Searching the carried guns before adding one keeps each name held at most once.
        foreach (var carried in mGunInfos)
        {
            if (string.Equals(carried.Name.Value, name, StringComparison.Ordinal))
            {
                AddToReserve(carried, bulletCountInGun, bulletCountOutGun);
                return;
            }
        }

        EnqueueCurrentGun(name, bulletCountInGun, bulletCountOutGun);
    }

    public virtual void ShiftGun()
    {
        if (mGunInfos.Count == 0)
        {
            return;
        }

        // Taken from the front before the current gun joins the back, so guns rotate: current A
        // with queue B, C becomes current B with queue C, A.
        var next = mGunInfos.Dequeue();
        EnqueueCurrentGun(next.Name.Value, next.BulletCountInGun.Value, next.BulletCountOutGun.Value);
    }

    public virtual int PlayNumber => mPlayNumber;

    public virtual void ResetGuns()
    {
        mPlayNumber++;
        mGunInfos.Clear();
        // Must be worked out before the name is overwritten below, or it would always be false.
        var renamed = !string.Equals(CurrentGun.Name.Value, StartingGunName, StringComparison.Ordinal);
        CurrentGun.Name.Value = StartingGunName;
        CurrentGun.BulletCountInGun.Value = StartingBulletCountInGun;
        CurrentGun.BulletCountOutGun.Value = StartingBulletCountOutGun;
        CurrentGun.GunState.Value = GunState.Idle;

        // Whoever caches the current gun's magazine size hears of the change like any other.
        if (renamed)
        {
            SendEvent(new OnCurrentGunChanged { Name = StartingGunName });
        }
    }

    private static void AddToReserve(GunInfo gun, int bulletCountInGun, int bulletCountOutGun)
    {
        // Both counts go to the reserve and the magazine stays as it is: the starting gun at 3 and
        // 1, given 5 and 2, ends at 3 and 8.
        gun.BulletCountOutGun.Value += bulletCountInGun;
        gun.BulletCountOutGun.Value += bulletCountOutGun;
    }

    private void EnqueueCurrentGun(string nextGunName, int nextBulletCountInGun, int nextBulletCountOutGun)
    {
        // New observables are needed here, since sharing CurrentGun's would let the writes below
        // overwrite the stored gun.
        mGunInfos.Enqueue(new GunInfo
        {
            BulletCountInGun = new ObservableValue<int>(CurrentGun.BulletCountInGun.Value),
            Name = new ObservableValue<string>(CurrentGun.Name.Value),
            GunState = new ObservableValue<GunState>(CurrentGun.GunState.Value),
            BulletCountOutGun = new ObservableValue<int>(CurrentGun.BulletCountOutGun.Value),
        });

        CurrentGun.Name.Value = nextGunName;
        CurrentGun.BulletCountInGun.Value = nextBulletCountInGun;
        CurrentGun.BulletCountOutGun.Value = nextBulletCountOutGun;
        // Sent last because handlers read CurrentGun, which must already hold the new name and
        // counts.
        SendEvent(new OnCurrentGunChanged { Name = nextGunName });
    }
}
