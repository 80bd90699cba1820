using Assets;
using Engine;
using KeshFramework.Machine;
using KeshFramework.Singleton;

/// <summary>Runs the download with the downloader the previous node made, reporting progress and failed files as events.</summary>
public sealed class FsmDownloadFiles : IStateNode
{
    private StateMachine? _machine;

    public Task OnCreate(StateMachine machine)
    {
        _machine = machine;
        return Task.CompletedTask;
    }

    public async Task OnEnter()
    {
        PatchEventDefine.PatchStatesChange.SendEventMessage("start_download");
        await BeginDownload();
    }

    public Task OnUpdate() => Task.CompletedTask;

    public Task OnExit() => Task.CompletedTask;

    private async Task BeginDownload()
    {
        var downloader = SingletonInstance<PatchManager>.Instance!.Downloader
            ?? throw new InvalidOperationException("There is no downloader: the download was asked for before any was created.");
        downloader.FileFailed = PatchEventDefine.WebFileDownloadFailed.SendEventMessage;
        downloader.ProgressChanged = PatchEventDefine.DownloadProgressUpdate.SendEventMessage;
        downloader.StartDownload();
        await downloader;
        // An entry that was left meanwhile (the user asked again) does not move the flow a second time.
        if (downloader.Status == OperationStatus.Succeed && _machine!.CurrentNode == typeof(FsmDownloadFiles).FullName)
        {
            _machine.ChangeState<FsmLoadHotUpdateDll>();
        }
    }
}
