/*
 * Runs commands, queries and events against a fresh CounterGame, whose count starts at 3. Handlers
 * write to the _calls list, so its order shows who ran and when. Sending is synchronous: a
 * command, a query or an event is finished when the send returns, nested ones included. The later
 * tests change the set of handlers before or during a send and check who is still called.
 */
using Framework.Architecture;

namespace Framework.Tests.Architecture;

public sealed class CommandsQueriesEventsTests : IDisposable
{
    private readonly IArchitecture _game;
    private readonly List<string> _calls = [];

    public CommandsQueriesEventsTests()
    {
        // Drops a game left by another test, so the next line builds one with the count at 3 and
        // no handlers but the system's.
        CounterGame.Reset();
        _game = CounterGame.Instance;
    }

    public void Dispose() => CounterGame.Reset();

    [Fact]
    public void A_command_runs_when_sent_and_may_send_commands_of_its_own()
    {
        _game.SendCommand(new AddCommand(2));
        Assert.Equal(5, _game.GetModel<ICounterModel>().Count.Value);

        // The count goes from 5 to 15 and then to 25 through two nested AddCommands.
        _game.SendCommand(new AddTwiceCommand(10));
        Assert.Equal(25, _game.GetModel<ICounterModel>().Count.Value);
    }

    [Fact]
    public void A_query_answers_from_the_current_state()
    {
        Assert.Equal(6, _game.SendQuery(new CountTimesQuery(2)));
        _game.SendCommand(new AddCommand(1));
        // The answer is computed at each send: (3 + 1) * 2 = 8.
        Assert.Equal(8, _game.SendQuery(new CountTimesQuery(2)));
    }

    [Fact]
    public void A_shared_command_instance_can_be_sent_again()
    {
        var shared = new AddCommand(1);

        _game.SendCommand(shared);
        _game.SendCommand(shared);

        Assert.Equal(5, _game.GetModel<ICounterModel>().Count.Value);
    }

    [Fact]
    public void Events_reach_their_handlers_in_registration_order_before_the_send_returns()
    {
        _game.RegisterEvent<CountChanged>(e => _calls.Add($"first:{e.Count}"));
        _game.RegisterEvent<CountChanged>(e => _calls.Add($"second:{e.Count}"));

        _game.SendCommand(new AddTwiceCommand(1));
        _calls.Add("returned");

        // The system registered during initialisation, before both.
        Assert.Equal(["system:4", "system:5"], _game.GetSystem<IScoreSystem>().Heard);
        Assert.Equal(["first:4", "second:4", "first:5", "second:5", "returned"], _calls);
    }

    [Fact]
    public void An_event_sent_from_a_handler_is_handled_completely_before_the_first_handler_goes_on()
    {
        _game.RegisterEvent<Outer>(_ =>
        {
            _calls.Add("outer begins");
            _game.SendEvent(new Inner());
            _calls.Add("outer ends");
        });
        _game.RegisterEvent<Inner>(_ => _calls.Add("inner"));

        _game.SendEvent(new Outer());

        Assert.Equal(["outer begins", "inner", "outer ends"], _calls);
    }

    [Fact]
    public void Events_are_told_apart_by_their_type()
    {
        _game.RegisterEvent<Outer>(_ => _calls.Add("outer"));

        _game.SendEvent(new Inner());

        Assert.Empty(_calls);
    }

    [Fact]
    public void No_handler_is_called_after_its_unregistration()
    {
        var handle = _game.RegisterEvent<Outer>(_ => _calls.Add("by handle"));
        // Kept in a variable because the same delegate is needed for registering and for
        // UnregisterEvent.
        Action<Outer> byDelegate = _ => _calls.Add("by delegate");
        _game.RegisterEvent(byDelegate);
        _game.RegisterEvent<Outer>(_ => _calls.Add("stays"));

        handle.Unregister();
        // A second call on the same handle must neither throw nor take away another handler.
        handle.Unregister();
        _game.UnregisterEvent(byDelegate);
        _game.SendEvent(new Outer());

        Assert.Equal(["stays"], _calls);
    }

    [Fact]
    public void A_handler_unregistered_by_an_earlier_one_during_a_send_is_not_called_and_one_added_waits()
    {
        IUnregister? victim = null;
        _game.RegisterEvent<Outer>(_ =>
        {
            _calls.Add("first");
            // The handle is assigned only after this handler is registered, which is in time
            // because the body first runs at the send.
            victim!.Unregister();
            _game.RegisterEvent<Outer>(_ => _calls.Add("added"));
        });
        victim = _game.RegisterEvent<Outer>(_ => _calls.Add("victim"));

        _game.SendEvent(new Outer());
        Assert.Equal(["first"], _calls);

        _calls.Clear();
        _game.SendEvent(new Outer());
        // The second send reaches the handler added during the first. By then another one has been
        // added, which waits in its turn, so "added" appears once.
        Assert.Equal(["first", "added"], _calls);
    }

    [Fact]
    public void A_handler_can_unregister_itself_while_called()
    {
        IUnregister? self = null;
        self = _game.RegisterEvent<Outer>(_ =>
        {
            _calls.Add("once");
            self!.Unregister();
        });
        _game.RegisterEvent<Outer>(_ => _calls.Add("other"));

        _game.SendEvent(new Outer());
        _game.SendEvent(new Outer());

        // Removing itself does not make the same send skip the next handler: "other" is heard both
        // times.
        Assert.Equal(["once", "other", "other"], _calls);
    }

    [Fact]
    public void A_handler_error_reaches_the_sender()
    {
        _game.RegisterEvent<Outer>(_ => throw new InvalidOperationException("handler failed"));

        // The exception arrives unwrapped, as Assert.Throws accepts only this exact type.
        var error = Assert.Throws<InvalidOperationException>(() => _game.SendEvent(new Outer()));
        Assert.Equal("handler failed", error.Message);
    }

    private sealed class Outer
    {
    }

    private sealed class Inner
    {
    }
}
