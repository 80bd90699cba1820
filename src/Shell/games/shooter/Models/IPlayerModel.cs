using Framework.Architecture;

namespace Vantorin;

public interface IPlayerModel : IModel
{
    /// <summary>The player's hit points; 3 at the start of a play, no lower bound.</summary>
    ObservableValue<int> HP { get; }
}
