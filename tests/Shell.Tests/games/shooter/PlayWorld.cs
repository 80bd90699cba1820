using Engine;
using Framework.Architecture;

namespace Vantorin.Tests;

/// <summary>
/// A headless world for the platformer: one fixed step of 0.02 s per frame, a seeded random range, and the
/// scenes the commands load registered as empty code scenes that count their loads.
/// </summary>
internal sealed class PlayWorld : IDisposable
{
    public const float Step = 0.02f;

    private readonly Dictionary<string, int> _loads = new(StringComparer.Ordinal);

    public PlayWorld(int seed = 12, params string[] countedScenes)
    {
        Host = new HeadlessHost(new EngineSettings { RandomSeed = seed }, new FixedDeltaClock(Step));
        foreach (var name in countedScenes.Length == 0 ? ["GameOver"] : countedScenes)
        {
            _loads[name] = 0;
            Host.World.Scenes.Register(name, _ => _loads[name]++);
        }
    }

    public HeadlessHost Host { get; }

    public InjectedInput Input => Host.Input;

    /// <summary>The architecture object of this world (made on first use).</summary>
    public static IArchitecture Game => Vantorin.Instance;

    public static IGunSystem Guns => Game.GetSystem<IGunSystem>();

    public static GunInfo Gun => Guns.CurrentGun;

    public static TimeSystem Clock => (TimeSystem)Game.GetSystem<ITimeSystem>();

    public static ObservableValue<int> HP => Game.GetModel<IPlayerModel>().HP;

    public static ObservableValue<int> Kills => Game.GetSystem<IStatSystem>().KillCount;

    public int LoadsOf(string scene) => _loads[scene];

    public void RunFrames(int count) => Host.RunFrames(count);

    public void RunFrame() => Host.RunFrame();

    /// <summary>Sets the current gun's four values directly, as a test's starting point.</summary>
    public static void SetGun(string name, int inGun, int outGun, GunState state = GunState.Idle)
    {
        Gun.Name.Value = name;
        Gun.BulletCountInGun.Value = inGun;
        Gun.BulletCountOutGun.Value = outGun;
        Gun.GunState.Value = state;
    }

    public static string Describe(GunInfo gun) =>
        $"{gun.Name.Value} {gun.BulletCountInGun.Value}/{gun.BulletCountOutGun.Value} {gun.GunState.Value}";

    public void Dispose() => Host.Dispose();
}
