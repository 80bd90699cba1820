using Assets;
using Engine;
using KeshFramework.Machine;
using KeshFramework.Singleton;

/// <summary>
/// Asks the content server for the package's current version into <see cref="PatchManager.PackageVersion"/>.
/// Entered while the package does not exist or is not initialised (the retry after a failed network or version
/// check), it goes back to the network check, which runs the checks that initialisation needs first.
/// </summary>
public sealed class FsmUpdateVersion : IStateNode
{
    private StateMachine? _machine;

    public Task OnCreate(StateMachine machine)
    {
        _machine = machine;
        return Task.CompletedTask;
    }

    public async Task OnEnter()
    {
        var package = AssetSystem.FindPackage(PublicData.PackageName);
        if (package is null || package.InitStatus != OperationStatus.Succeed)
        {
            _machine!.ChangeState<FsmCheckNetwork>();
            return;
        }

        PatchEventDefine.PatchStatesChange.SendEventMessage("fetch_version");
        await GetStaticVersion(package);
    }

    public Task OnUpdate() => Task.CompletedTask;

    public Task OnExit() => Task.CompletedTask;

    private async Task GetStaticVersion(AssetPackage package)
    {
        var operation = package.FetchRemoteVersionAsync(appendTimeStamp: true, timeout: 60);
        await operation;
        if (operation.Status == OperationStatus.Succeed)
        {
            SingletonInstance<PatchManager>.Instance!.PackageVersion = operation.Version;
            _machine!.ChangeState<FsmUpdateManifest>();
            return;
        }

        Log.Warning(operation.Error);
        PatchEventDefine.PackageVersionUpdateFailed.SendEventMessage();
    }
}
