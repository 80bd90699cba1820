/*
 * Checks the rules for carrying guns by sending commands straight to the game, without loading the
 * level. Play turns a short script into pick and shift commands, and the handler registered in the
 * constructor collects the names sent with the change events. The tests then compare the current
 * gun, the queue of carried guns and those names as text, in the form "name magazine/reserve
 * state". PlayWorld is reached through static members, so the instance in _world must exist before
 * a command is sent.
 */
using Xunit;

namespace Vantorin.Tests;

public sealed class GunSystemTests : IDisposable
{
    private readonly PlayWorld _world = new();
    private readonly List<string> _events = [];

    /// <summary>
    /// Field initializers run before the constructor body, so the world is already there when the
    /// handler is registered.
    /// </summary>
    public GunSystemTests() => PlayWorld.Game.RegisterEvent<OnCurrentGunChanged>(e => _events.Add(e.Name));

    public void Dispose() => _world.Dispose();

    /// <summary>Runs "pick NAME IN OUT" and "shift" steps, separated by ";".</summary>
    private static void Play(string steps)
    {
        // Trimming lets "; " separate steps. A step that does not begin with "shift" is taken as a
        // pick and needs a name and two whole numbers after its first word.
        foreach (var step in steps.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var words = step.Split(' ');
            if (words[0] == "shift")
            {
                PlayWorld.Game.SendCommand(new ShiftGunCommand());
            }
            else
            {
                PlayWorld.Game.SendCommand(new PickGunCommand(words[1], int.Parse(words[2]), int.Parse(words[3])));
            }
        }
    }

    private static string Carried() => string.Join(", ", PlayWorld.Guns.GunInfos.Select(PlayWorld.Describe));

    /// <summary>
    /// Picking a gun already held adds both numbers to its reserve, raises no event and leaves the
    /// current gun in place: 手枪 3/1 with "5 10" gives 3/16, and a queued 步枪 20/30 with "1 2" gives
    /// 20/33. A new gun becomes current and the old one joins the back of the queue. Shift takes
    /// the front of the queue and puts the current gun at the back, and with an empty queue it
    /// changes nothing.
    /// </summary>
    [Theory]
    [InlineData("shift", "手枪 3/1 Idle", "", "")]
    [InlineData("pick 手枪 5 10", "手枪 3/16 Idle", "", "")]
    [InlineData("pick 步枪 20 30", "步枪 20/30 Idle", "手枪 3/1 Idle", "步枪")]
    [InlineData("pick 步枪 20 30; shift", "手枪 3/1 Idle", "步枪 20/30 Idle", "步枪 手枪")]
    [InlineData("pick 步枪 20 30; pick 冲锋枪 10 5", "冲锋枪 10/5 Idle", "手枪 3/1 Idle, 步枪 20/30 Idle", "步枪 冲锋枪")]
    [InlineData("pick 步枪 20 30; pick 冲锋枪 10 5; shift", "手枪 3/1 Idle", "步枪 20/30 Idle, 冲锋枪 10/5 Idle", "步枪 冲锋枪 手枪")]
    [InlineData("pick 步枪 20 30; pick 冲锋枪 10 5; shift; shift", "步枪 20/30 Idle", "冲锋枪 10/5 Idle, 手枪 3/1 Idle", "步枪 冲锋枪 手枪 步枪")]
    [InlineData("pick 步枪 20 30; pick 冲锋枪 10 5; shift; shift; shift", "冲锋枪 10/5 Idle", "手枪 3/1 Idle, 步枪 20/30 Idle", "步枪 冲锋枪 手枪 步枪 冲锋枪")]
    [InlineData("pick 步枪 20 30; pick 手枪 4 6", "步枪 20/30 Idle", "手枪 3/11 Idle", "步枪")]
    [InlineData("pick 步枪 20 30; pick 冲锋枪 10 5; pick 步枪 1 2", "冲锋枪 10/5 Idle", "手枪 3/1 Idle, 步枪 20/33 Idle", "步枪 冲锋枪")]
    [InlineData("pick 步枪 20 30; pick 步枪 1 1", "步枪 20/32 Idle", "手枪 3/1 Idle", "步枪")]
    public void Picking_and_shifting_guns_gives_the_current_gun_the_carried_queue_and_the_change_events(
        string steps, string current, string carried, string events)
    {
        Play(steps);

        Assert.Equal(current, PlayWorld.Describe(PlayWorld.Gun));
        Assert.Equal(carried, Carried());
        Assert.Equal(events, string.Join(" ", _events));
    }

    [Fact]
    public void The_current_gun_object_is_never_replaced_and_its_state_stays_through_a_change_of_gun()
    {
        var gun = PlayWorld.Gun;
        var seenInEvent = new List<string>();
        PlayWorld.Game.RegisterEvent<OnCurrentGunChanged>(_ => seenInEvent.Add(PlayWorld.Describe(gun)));
        gun.GunState.Value = GunState.Reload;

        // The queue entry keeps the state the gun had when it was put aside, here Reload, while
        // the current object carries the same state on under its new name and counts.
        Play("pick 步枪 20 30");
        Assert.Equal("手枪 3/1 Reload", Carried());
        gun.GunState.Value = GunState.Shooting;
        Play("shift");

        Assert.Same(gun, PlayWorld.Gun);
        // After the shift 手枪 reads Shooting although it was queued as Reload: name and counts come
        // back from the queue, the state does not.
        Assert.Equal(["步枪 20/30 Reload", "手枪 3/1 Shooting"], seenInEvent);
        Assert.Equal("步枪 20/30 Shooting", Carried());
    }

    [Fact]
    public void A_gun_not_in_the_table_is_held_like_any_other_until_a_command_needs_its_row()
    {
        Play("pick 激光枪 2 2");
        Assert.Equal("激光枪 2/2 Idle", PlayWorld.Describe(PlayWorld.Gun));

        // Reload fails before it changes anything, so the gun reads the same afterwards.
        Assert.Throws<KeyNotFoundException>(() => PlayWorld.Game.SendCommand(new ReloadCommand()));
        Assert.Equal("激光枪 2/2 Idle", PlayWorld.Describe(PlayWorld.Gun));

        // The shot takes its bullet and sets the state before the row is read; no cool-down follows.
        Assert.Throws<KeyNotFoundException>(() => PlayWorld.Game.SendCommand(ShootCommand.Single));
        _world.RunFrames(200);
        Assert.Equal("激光枪 1/2 Shooting", PlayWorld.Describe(PlayWorld.Gun));
        Assert.Empty(PlayWorld.Clock.Tasks);
    }
}
