/*
 * Provides a game with one counter, starting at 3, and one system that notes each change it hears
 * of. Commands change the counter through ICounterModel and announce it with CountChanged;
 * CountTimesQuery reads it. ScoreSystem registers its handler during initialisation, ahead of
 * handlers that tests add through Instance.
 */
using Framework.Architecture;

namespace Framework.Tests.Architecture;

/// <summary>A small game for the command, query, event and controller tests.</summary>
internal sealed class CounterGame : Architecture<CounterGame>
{
    protected override void OnRegister()
    {
        RegisterModel<ICounterModel>(new CounterModel());
        RegisterSystem<IScoreSystem>(new ScoreSystem());
    }
}

internal interface ICounterModel : IModel
{
    ObservableValue<int> Count { get; }
}

internal sealed class CounterModel : ArchitectureModel, ICounterModel
{
    public ObservableValue<int> Count { get; } = new(3);

    protected override void OnInit()
    {
    }
}

internal interface IScoreSystem : ISystem
{
    List<string> Heard { get; }
}

/// <summary>Listens to <see cref="CountChanged"/> from its initialisation on.</summary>
internal sealed class ScoreSystem : ArchitectureSystem, IScoreSystem
{
    public List<string> Heard { get; } = [];

    protected override void OnInit() => RegisterEvent<CountChanged>(e => Heard.Add($"system:{e.Count}"));
}

internal readonly record struct CountChanged(int Count);

internal sealed class AddCommand(int amount) : ArchitectureCommand
{
    protected override void OnExecute()
    {
        var count = GetModel<ICounterModel>().Count;
        count.Value += amount;
        // The value is set before the event goes out, so handlers find the model already changed:
        // AddCommand(2) on 3 sends CountChanged(5).
        SendEvent(new CountChanged(count.Value));
    }
}

/// <summary>Adds twice through a nested command.</summary>
internal sealed class AddTwiceCommand(int amount) : ArchitectureCommand
{
    protected override void OnExecute()
    {
        // Each nested command sends its own event: AddTwiceCommand(1) on 3 announces 4 and then 5.
        SendCommand(new AddCommand(amount));
        SendCommand(new AddCommand(amount));
    }
}

internal sealed class CountTimesQuery(int factor) : ArchitectureQuery<int>
{
    protected override int OnDo() => GetModel<ICounterModel>().Count.Value * factor;
}
