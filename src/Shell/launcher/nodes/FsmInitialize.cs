using Assets;
using Engine;
using KeshFramework.Machine;
using KeshFramework.Singleton;

/// <summary>
/// Makes sure the package named <see cref="PublicData.PackageName"/> exists (a new one becomes the default package)
/// and initialises it for the launch's play mode; in host mode with the content-server folder of the current
/// resource version as default and fallback root, the decryption service and the built-in file query.
/// </summary>
public sealed partial class FsmInitialize : IStateNode
{
    private StateMachine? _machine;

    public Task OnCreate(StateMachine machine)
    {
        _machine = machine;
        return Task.CompletedTask;
    }

    public async Task OnEnter()
    {
        PatchEventDefine.PatchStatesChange.SendEventMessage("init_res");
        await InitPackage();
    }

    public Task OnUpdate() => Task.CompletedTask;

    public Task OnExit() => Task.CompletedTask;

    private async Task InitPackage()
    {
        var playMode = SingletonInstance<PatchManager>.Instance!.PlayMode;
        var packageName = PublicData.PackageName;
        AssetPackage package;
        PackageInitOperation operation;
        try
        {
            package = AssetSystem.FindPackage(packageName) ?? CreateDefaultPackage(packageName);
            operation = package.InitializeAsync(ParametersOf(playMode, packageName));
        }
        catch (Exception ex) when (ex is InvalidDataException or InvalidOperationException or ArgumentException)
        {
            // A package name or version the asset system refuses: the same box as any failed initialisation.
            Log.Warning(ex.Message);
            PatchEventDefine.InitializeFailed.SendEventMessage();
            return;
        }

        await operation;
        if (package.InitStatus == OperationStatus.Succeed)
        {
            _machine!.ChangeState<FsmUpdateVersion>();
            return;
        }

        Log.Warning(operation.Error ?? string.Empty);
        PatchEventDefine.InitializeFailed.SendEventMessage();
    }

    private static AssetPackage CreateDefaultPackage(string packageName)
    {
        var package = AssetSystem.CreatePackage(packageName);
        AssetSystem.SetDefaultPackage(package);
        return package;
    }

    private static PlayModeOptions ParametersOf(PlayMode playMode, string packageName) => playMode switch
    {
        PlayMode.EditorSimulateMode => new SimulationOptions { ManifestPath = SimulationOutput.ManifestPathFor(packageName) },
        PlayMode.OfflinePlayMode => new OfflineOptions { Decryption = new GameDecryptionServices() },
        PlayMode.HostPlayMode => new HostOptions
        {
            Decryption = new GameDecryptionServices(),
            BuiltInFiles = new GameQueryServices(),
            PrimaryServerRoot = HttpHelper.GetHostServerVersionPath(PublicData.Version),
            FallbackServerRoot = HttpHelper.GetHostServerVersionPath(PublicData.Version),
        },
        _ => throw new ArgumentException($"Unknown play mode {playMode}.", nameof(playMode)),
    };
}
