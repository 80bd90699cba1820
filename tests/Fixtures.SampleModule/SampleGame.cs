/*
 * Gives a minimal game on the Architecture base: one score model, a command that adds to it and a
 * query that reads it.
 */
using Framework.Architecture;

namespace Fixtures.SampleModule;

/// <summary>A downloaded game built on the shell's architecture framework.</summary>
public sealed class SampleGame : Architecture<SampleGame>
{
    protected override void OnRegister() => RegisterModel<ISampleModel>(new SampleModel());
}

public interface ISampleModel : IModel
{
    ObservableValue<int> Score { get; }
}

public sealed class SampleModel : ArchitectureModel, ISampleModel
{
    public ObservableValue<int> Score { get; } = new(0);

    /// <summary>
    /// Initialisation replaces the 0 from construction, so after it AddScoreCommand(5) leads to 15
    /// and ScoreQuery then answers 15.
    /// </summary>
    protected override void OnInit() => Score.Value = 10;
}

public sealed class AddScoreCommand(int points) : ArchitectureCommand
{
    protected override void OnExecute() => GetModel<ISampleModel>().Score.Value += points;
}

public sealed class ScoreQuery : ArchitectureQuery<int>
{
    protected override int OnDo() => GetModel<ISampleModel>().Score.Value;
}
