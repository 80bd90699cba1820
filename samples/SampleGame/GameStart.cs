using Engine;
using KeshFramework.Singleton;

namespace SampleGame;

/// <summary>
/// The downloaded game's first code, on the entry object of "GameScene": it creates the shell's game manager
/// through the singleton driver and runs it, which brings up the home screen "HotUpdateLuncher".
/// </summary>
public sealed class GameStart : SceneComponent
{
    protected override void OnStart()
    {
        // A later load of this scene finds the manager already there; running it again only warns.
        var manager = KeshSingleton.Contains<HotUpdateGameManager>()
            ? SingletonInstance<HotUpdateGameManager>.Instance!
            : KeshSingleton.CreateSingleton<HotUpdateGameManager>();
        manager.Run();
    }
}
