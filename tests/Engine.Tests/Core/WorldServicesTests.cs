/*
 * Covers the life of services registered on a world: adding and finding them by type, removal,
 * their part in the frame, and disposal along with the world. The private helper classes write to
 * a shared journal list, and the tests compare that list to establish order. Tests about disposal
 * call host.Dispose themselves, without a using declaration, because the disposal is what they
 * examine.
 */
using Engine;
using Xunit;

namespace Engine.Tests.Core;

public sealed class WorldServicesTests
{
    [Fact]
    public void A_service_is_found_by_its_type_once_and_is_gone_after_removal()
    {
        using var host = new HeadlessHost();
        var services = host.World.Services;
        var journal = new List<string>();
        var added = services.Add(new Recorder("a", journal));

        Assert.Same(added, services.Get<Recorder>());
        Assert.True(services.TryGet<Recorder>(out var found));
        Assert.Same(added, found);
        // A second service of the same type is refused, and does not replace the first.
        Assert.Throws<InvalidOperationException>(() => services.Add(new Recorder("b", journal)));

        Assert.Same(added, services.Remove<Recorder>());
        Assert.False(services.TryGet<Recorder>(out _));
        Assert.Throws<InvalidOperationException>(() => services.Get<Recorder>());
        Assert.Null(services.Remove<Recorder>());
        // Removal hands the service back without disposing it: Recorder would have written to the
        // journal. From then on the caller owns it.
        Assert.Empty(journal);
    }

    [Fact]
    public void Get_or_add_makes_the_service_once()
    {
        using var host = new HeadlessHost();
        var made = 0;

        // Both factories raise the same counter, so a total of 1 shows that the second was not
        // called.
        var first = host.World.Services.GetOrAdd(_ => { made++; return new Recorder("a", []); });
        var again = host.World.Services.GetOrAdd(_ => { made++; return new Recorder("b", []); });

        Assert.Same(first, again);
        Assert.Equal(1, made);
    }

    [Fact]
    public void Services_are_disposed_with_the_world_newest_first_after_its_objects_and_still_find_the_older_ones()
    {
        var journal = new List<string>();
        var host = new HeadlessHost();
        var world = host.World;
        world.Services.Add(new Recorder("older", journal));
        // The callback runs inside the newer service's Dispose and looks the older one up there,
        // so a service may still use those added before it while it shuts down.
        world.Services.Add(new OtherRecorder("newer", journal, () => world.Services.TryGet<Recorder>(out _)));
        new SceneObject("o").AddComponent(new DestroyProbe { Journal = journal });

        host.Dispose();

        Assert.Equal(["o.destroy", "dispose newer (older found)", "dispose older"], journal);
        // After disposal a lookup reports false and does not throw, unlike Add.
        Assert.False(world.Services.TryGet<Recorder>(out _));
    }

    [Fact]
    public void A_failing_disposal_is_logged_and_the_older_services_are_still_disposed()
    {
        using var log = CaptureLogSink.Attach();
        var journal = new List<string>();
        var host = new HeadlessHost();
        host.World.Services.Add(new Recorder("older", journal));
        // Added last and so disposed first: its exception comes before the older service has had
        // its turn.
        host.World.Services.Add(new FailingDisposal());

        host.Dispose();

        Assert.Equal(["dispose older"], journal);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains(nameof(FailingDisposal), StringComparison.Ordinal));
    }

    [Fact]
    public void A_service_joins_the_frame_through_its_interfaces_and_leaves_it_when_removed()
    {
        // One fixed step per frame.
        using var host = new HeadlessHost(clock: new FixedDeltaClock(0.02f));
        var journal = new List<string>();
        new SceneObject("p").AddComponent(new Probe { Journal = journal });
        host.World.Services.Add(new FramePhases(journal));
        // A first frame is run and its entries dropped, so the comparison covers one later frame.
        host.RunFrame();
        journal.Clear();

        host.RunFrame();
        // In each phase the component's hook comes before the service's: fixed, update and late
        // update precede fixed step, update point and draw. The GUI pass closes the frame.
        Assert.Equal(["p.fixed", "fixed step", "p.update", "update point", "p.late", "draw", "p.gui"], journal);

        host.World.Services.Remove<FramePhases>();
        journal.Clear();
        host.RunFrame();
        Assert.DoesNotContain("fixed step", journal);
        Assert.DoesNotContain("update point", journal);
        Assert.DoesNotContain("draw", journal);
    }

    [Fact]
    public void A_disposed_world_takes_no_more_services()
    {
        var host = new HeadlessHost();
        // Fetched while the world is alive, so the exception below comes from Add.
        var services = host.World.Services;
        host.Dispose();

        Assert.Throws<ObjectDisposedException>(() => services.Add(new Recorder("late", [])));
    }

    /// <summary>
    /// Records its disposal and, when given a callback, whether an older service could still be
    /// found at that moment.
    /// </summary>
    private class Recorder(string name, List<string> journal, Func<bool>? findOlder = null) : IDisposable
    {
        public void Dispose() =>
            journal.Add(findOlder is null ? $"dispose {name}" : $"dispose {name} ({(findOlder() ? "older found" : "older missing")})");
    }

    /// <summary>
    /// Services are keyed by their own type, so this subclass can be registered beside a Recorder,
    /// where a second Recorder would be refused.
    /// </summary>
    private sealed class OtherRecorder(string name, List<string> journal, Func<bool> findOlder) : Recorder(name, journal, findOlder);

    private sealed class FailingDisposal : IDisposable
    {
        public void Dispose() => throw new InvalidOperationException("disposal failed");
    }

    private sealed class DestroyProbe : SceneComponent
    {
        public List<string> Journal { get; init; } = [];

        protected internal override void OnDestroy() => Journal.Add($"{Name}.destroy");
    }

    /// <summary>
    /// Joins three phases merely by implementing their interfaces; the test adds it as a service
    /// and makes no other registration.
    /// </summary>
    private sealed class FramePhases(List<string> journal) : IUpdatePointWork, IDrawPass, IFixedStepSystem
    {
        /// <summary>
        /// The Engine prefix is needed because the property hides the type of the same name inside
        /// this class. The same holds for DrawOrder.
        /// </summary>
        public int UpdatePointOrder => Engine.UpdatePointOrder.QueuedOperations;

        public int DrawOrder => Engine.DrawOrder.Widgets;

        public void RunAtUpdatePoint() => journal.Add("update point");

        public void Draw() => journal.Add("draw");

        public void Step(float fixedDelta) => journal.Add("fixed step");
    }
}
