using Framework.Architecture;

namespace Vantorin;

/// <summary>
/// The shooting platformer's architecture object: one per process, made on first use. Everything the game
/// keeps (hit points, kills, guns, the delay clock) lives here and carries over across scene loads.
/// </summary>
public sealed class Vantorin : Architecture<Vantorin>
{
    protected override void OnRegister()
    {
        RegisterSystem<ITimeSystem>(new TimeSystem());
        RegisterSystem<IStatSystem>(new StatSystem());
        RegisterSystem<IGunSystem>(new GunSystem());
        RegisterModel<IGunConfigModel>(new GunConfigModel());
        RegisterModel<IPlayerModel>(new PlayerModel());
    }
}
