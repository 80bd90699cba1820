using Framework.Architecture;

namespace SnakeGame;

/// <summary>
/// The snake game's architecture object. Its six systems are registered in this order, which is also the order
/// in which each event's handlers run.
/// </summary>
public sealed class SnakeGame : Architecture<SnakeGame>
{
    protected override void OnRegister()
    {
        RegisterSystem<IGridNodeSystem>(new GridNodeSystem());
        RegisterSystem<IGridCreateSystem>(new GridCreateSystem());
        RegisterSystem<ISnakeCreateSystem>(new SnakeCreateSystem());
        RegisterSystem<ITimeSystem>(new TimeSystem());
        RegisterSystem<IInputSystem>(new InputSystem());
        RegisterSystem<ISnakeSystem>(new SnakeSystem());
    }
}
