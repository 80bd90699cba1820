/*
 * Fetches the package manifest for the version held by PatchManager, then either changes to
 * FsmCreateDownloader or logs the error and raises PatchManifestUpdateFailed. PatchWindow answers
 * that event with a box whose OK button sends the user's retry request.
 */
using Assets;
using Engine;
using KeshFramework.Machine;
using KeshFramework.Singleton;

/// <summary>Fetches the manifest of <see cref="PatchManager.PackageVersion"/>, has the version saved, and goes on to the downloader.</summary>
public sealed class FsmUpdateManifest : IStateNode
{
    private StateMachine? _machine;

    public Task OnCreate(StateMachine machine)
    {
        _machine = machine;
        return Task.CompletedTask;
    }

    public async Task OnEnter()
    {
        PatchEventDefine.PatchStatesChange.SendEventMessage("update_list");
        await UpdateManifest();
    }

    public Task OnUpdate() => Task.CompletedTask;

    public Task OnExit() => Task.CompletedTask;

    private async Task UpdateManifest()
    {
        var package = AssetSystem.GetPackage(PublicData.PackageName);
        // FsmUpdateVersion stores this value just before it changes to this node, so that node has
        // to succeed first.
        var version = SingletonInstance<PatchManager>.Instance!.PackageVersion;
        var operation = package.FetchManifestAsync(version, saveVersion: true, timeout: 60);
        await operation;
        if (operation.Status == OperationStatus.Succeed)
        {
            operation.SaveVersion();
            _machine!.ChangeState<FsmCreateDownloader>();
            return;
        }

        // Failure changes no state here: the machine stays in this node while the user decides.
        Log.Warning(operation.Error);
        PatchEventDefine.PatchManifestUpdateFailed.SendEventMessage();
    }
}
