/*
 * Exercises the static EventBus and its EventGroup listeners against a headless engine world. The
 * bus is process-wide state, so the constructor and Dispose both reset it, and a test that needs
 * it calls Initialize while its host is alive. Listeners usually append to _calls, and comparing
 * that whole list checks order, count and absence of extra calls at once. SendMessage delivers
 * before it returns, whereas PostMessage needs _host.RunFrames to advance a frame before anything
 * arrives.
 */
using Engine;
using Framework.Events;

namespace Framework.Tests.Events;

public sealed class EventBusTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _calls = [];

    /// <summary>
    /// Field initialisers run first, so the host already exists here. Without the reset, a bus left
    /// initialised by another test could break the tests that expect none.
    /// </summary>
    public EventBusTests() => EventBus.Reset();

    public void Dispose()
    {
        EventBus.Reset();
        // One test has already disposed this host itself, so HeadlessHost must accept a second
        // Dispose.
        _host.Dispose();
    }

    [Fact]
    public void Sending_or_listening_before_initialisation_is_an_error()
    {
        var group = new EventGroup();

        Assert.Throws<InvalidOperationException>(() => EventBus.SendMessage(new Ping()));
        Assert.Throws<InvalidOperationException>(() => EventBus.PostMessage(new Ping()));
        // Creating a group needs no bus; only adding a listener does.
        Assert.Throws<InvalidOperationException>(() => group.AddListener<Ping>(_ => { }));
    }

    [Fact]
    public void A_second_initialisation_in_the_same_world_is_refused()
    {
        EventBus.Initialize();

        var error = Assert.Throws<InvalidOperationException>(EventBus.Initialize);
        Assert.Contains("already", error.Message, StringComparison.Ordinal);
        // The refused call leaves the running bus usable rather than tearing it down.
        Assert.True(EventBus.IsInitialized);
    }

    [Fact]
    public void A_new_world_starts_a_new_bus_without_the_old_listeners()
    {
        EventBus.Initialize();
        var group = new EventGroup();
        group.AddListener<Ping>(m => _calls.Add("old"));
        // Ending the world is enough to end the bus: no Reset is called, yet IsInitialized turns
        // false and sending throws again.
        _host.Dispose();

        Assert.False(EventBus.IsInitialized);
        Assert.Throws<InvalidOperationException>(() => EventBus.SendMessage(new Ping()));

        using var next = new HeadlessHost();
        EventBus.Initialize();
        // The same group may add Ping again although it never removed the old listener, so a
        // registration from the ended world does not count against the limit of one per class.
        group.AddListener<Ping>(m => _calls.Add("new"));
        EventBus.SendMessage(new Ping());

        Assert.Equal(["new"], _calls);
    }

    [Fact]
    public void Only_listeners_of_the_exact_class_hear_a_message()
    {
        EventBus.Initialize();
        var group = new EventGroup();
        group.AddListener<Ping>(m => _calls.Add("ping:" + m.GetType().Name));
        group.AddListener<LoudPing>(m => _calls.Add("loud:" + m.GetType().Name));

        // LoudPing derives from Ping, yet the Ping listener stays silent: delivery goes by the
        // message's exact class, not by what it can be assigned to.
        EventBus.SendMessage(new LoudPing());
        EventBus.SendMessage(new Ping());

        Assert.Equal(["loud:LoudPing", "ping:Ping"], _calls);
    }

    [Fact]
    public void Listeners_run_in_registration_order_before_the_send_returns()
    {
        EventBus.Initialize();
        var first = new EventGroup();
        var second = new EventGroup();
        var third = new EventGroup();
        // Registered in a different order from the one in which the groups were created, so the
        // expected list can only come from registration order.
        second.AddListener<Ping>(_ => _calls.Add("second"));
        first.AddListener<Ping>(_ => _calls.Add("first"));
        third.AddListener<Ping>(_ => _calls.Add("third"));

        EventBus.SendMessage(new Ping());
        // Recorded after the call, so its place at the end of the list proves that no listener was
        // deferred.
        _calls.Add("returned");

        Assert.Equal(["second", "first", "third", "returned"], _calls);
    }

    [Fact]
    public void The_listener_receives_the_very_message_that_was_sent()
    {
        EventBus.Initialize();
        IEventMessage? received = null;
        new EventGroup().AddListener<Ping>(m => received = m);
        var sent = new Ping();

        EventBus.SendMessage(sent);

        Assert.Same(sent, received);
    }

    [Fact]
    public void Removing_a_group_removes_all_its_listeners_and_no_others()
    {
        EventBus.Initialize();
        var removed = new EventGroup();
        var kept = new EventGroup();
        removed.AddListener<Ping>(_ => _calls.Add("removed ping"));
        removed.AddListener<Pong>(_ => _calls.Add("removed pong"));
        kept.AddListener<Ping>(_ => _calls.Add("kept ping"));

        removed.RemoveAllListener();
        EventBus.SendMessage(new Ping());
        EventBus.SendMessage(new Pong());

        Assert.Equal(["kept ping"], _calls);
    }

    [Fact]
    public void Two_groups_sharing_one_handler_are_removed_independently()
    {
        EventBus.Initialize();
        var first = new EventGroup();
        var second = new EventGroup();
        // Both groups hold one and the same delegate instance. Removal must therefore go by group:
        // matching on the delegate alone could drop both registrations or leave both, while
        // exactly one call is expected.
        Action<IEventMessage> shared = _ => _calls.Add("shared");
        first.AddListener<Ping>(shared);
        second.AddListener<Ping>(shared);

        first.RemoveAllListener();
        EventBus.SendMessage(new Ping());

        Assert.Equal(["shared"], _calls);
    }

    [Fact]
    public void A_group_takes_one_listener_per_class()
    {
        EventBus.Initialize();
        var group = new EventGroup();
        group.AddListener<Ping>(_ => _calls.Add("first"));

        // The refusal must leave the first listener registered, which the following send checks.
        Assert.Throws<InvalidOperationException>(() => group.AddListener<Ping>(_ => _calls.Add("second")));
        EventBus.SendMessage(new Ping());

        Assert.Equal(["first"], _calls);
    }

    [Fact]
    public void A_group_can_listen_again_after_removing_its_listeners()
    {
        EventBus.Initialize();
        var group = new EventGroup();
        group.AddListener<Ping>(_ => _calls.Add("first"));
        group.RemoveAllListener();
        group.AddListener<Ping>(_ => _calls.Add("again"));

        EventBus.SendMessage(new Ping());

        Assert.Equal(["again"], _calls);
    }

    [Fact]
    public void A_listener_that_removes_its_group_while_called_does_not_disturb_the_delivery()
    {
        EventBus.Initialize();
        var self = new EventGroup();
        var after = new EventGroup();
        self.AddListener<Ping>(_ =>
        {
            _calls.Add("self");
            // The group removes itself in the middle of the first delivery. That send must still
            // reach "after", and the second send reaches only "after", giving self, after, after.
            self.RemoveAllListener();
        });
        after.AddListener<Ping>(_ => _calls.Add("after"));

        EventBus.SendMessage(new Ping());
        EventBus.SendMessage(new Ping());

        Assert.Equal(["self", "after", "after"], _calls);
    }

    [Fact]
    public void Listeners_added_or_removed_during_a_delivery_take_effect_from_the_next_one()
    {
        EventBus.Initialize();
        var late = new EventGroup();
        var victim = new EventGroup();
        var changer = new EventGroup();
        changer.AddListener<Ping>(_ =>
        {
            _calls.Add("changer");
            // True only in the first delivery, when "changer" is the sole entry. In the second the
            // list already holds changer and victim, so the count is 3 here; without the guard,
            // late would add a second Ping listener and throw.
            if (_calls.Count == 1)
            {
                late.AddListener<Ping>(_ => _calls.Add("late"));
                victim.RemoveAllListener();
            }
        });
        // Registered after changer, so it has not yet been called when changer removes it. It
        // still hears the first send, because a delivery keeps the listeners it started with.
        victim.AddListener<Ping>(_ => _calls.Add("victim"));

        EventBus.SendMessage(new Ping());
        EventBus.SendMessage(new Ping());

        Assert.Equal(["changer", "victim", "changer", "late"], _calls);
    }

    [Fact]
    public void A_message_nobody_listens_to_does_nothing()
    {
        EventBus.Initialize();

        EventBus.SendMessage(new Pong());
        EventBus.PostMessage(new Pong());
        // The posted message is only handled when a frame runs; without this the test would cover
        // just the queuing.
        _host.RunFrames(1);
    }

    [Fact]
    public void A_failing_listener_fails_the_immediate_send()
    {
        EventBus.Initialize();
        new EventGroup().AddListener<Ping>(m => throw new NotImplementedException(m.GetType().FullName));

        // Assert.Throws demands this exact exception type, so the bus has to let the listener's
        // exception through without wrapping it.
        var error = Assert.Throws<NotImplementedException>(() => EventBus.SendMessage(new Ping()));
        Assert.Equal(typeof(Ping).FullName, error.Message);
    }

    [Fact]
    public void A_posted_message_arrives_at_the_update_point_of_the_next_frame()
    {
        EventBus.Initialize();
        var probe = new SceneObject("probe").AddComponent<FramePhaseProbe>();
        probe.Calls = _calls;
        // Lets the probe go through a first frame, whose entries are then cleared, so the list
        // compared below holds one ordinary frame only.
        _host.RunFrames(1);
        _calls.Clear();
        new EventGroup().AddListener<Ping>(_ => _calls.Add("delivered"));

        EventBus.PostMessage(new Ping());
        Assert.Empty(_calls);
        _host.RunFrames(1);

        // The delivery falls between the components' OnUpdate and OnLateUpdate of the same frame.
        Assert.Equal(["update", "delivered", "late"], _calls);
    }

    [Fact]
    public void A_message_posted_during_a_posted_delivery_waits_for_the_following_frame()
    {
        EventBus.Initialize();
        new EventGroup().AddListener<Ping>(_ =>
        {
            // The frame number is recorded because both frames run inside one RunFrames(2) call.
            // Ping arrives in frame 1, and the Pong posted there waits for frame 2 instead of
            // joining the delivery in progress.
            _calls.Add($"ping@{Time.FrameCount}");
            EventBus.PostMessage(new Pong());
        });
        new EventGroup().AddListener<Pong>(_ => _calls.Add($"pong@{Time.FrameCount}"));

        EventBus.PostMessage(new Ping());
        _host.RunFrames(2);

        Assert.Equal(["ping@1", "pong@2"], _calls);
    }

    [Fact]
    public void A_failing_posted_listener_is_logged_and_the_other_messages_still_arrive()
    {
        using var log = CaptureLogSink.Attach();
        EventBus.Initialize();
        new EventGroup().AddListener<Ping>(_ => throw new InvalidOperationException("broken listener"));
        new EventGroup().AddListener<Pong>(_ => _calls.Add("pong"));

        // Posted first, so the failure happens before Pong's turn and would stop it if the
        // exception ended the whole delivery.
        EventBus.PostMessage(new Ping());
        EventBus.PostMessage(new Pong());
        _host.RunFrames(1);

        Assert.Equal(["pong"], _calls);
        Assert.Contains(log.Texts(LogLevel.Error), t => t.Contains("broken listener", StringComparison.Ordinal));
    }

    /// <summary>
    /// Left unsealed so that LoudPing can derive from it for the exact-class test.
    /// </summary>
    private class Ping : IEventMessage
    {
    }

    private sealed class LoudPing : Ping
    {
    }

    private sealed class Pong : IEventMessage
    {
    }

    private sealed class FramePhaseProbe : SceneComponent
    {
        /// <summary>
        /// Replaced with the test's own list, so that probe entries and listener entries share one
        /// order.
        /// </summary>
        public List<string> Calls { get; set; } = [];

        protected override void OnUpdate() => Calls.Add("update");

        protected override void OnLateUpdate() => Calls.Add("late");
    }
}
