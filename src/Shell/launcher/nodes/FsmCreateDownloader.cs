using System.Globalization;
using Assets;
using Engine;
using KeshFramework.Machine;
using KeshFramework.Singleton;

/// <summary>
/// Creates the downloader of everything the package still needs (10 files at a time, 3 retries) and either goes on
/// at once when there is nothing to fetch or announces the count and size and waits for the user.
/// </summary>
public sealed class FsmCreateDownloader : IStateNode
{
    private const int DownloadingMaxNumber = 10;
    private const int FailedTryAgain = 3;

    private StateMachine? _machine;

    public Task OnCreate(StateMachine machine)
    {
        _machine = machine;
        return Task.CompletedTask;
    }

    public Task OnEnter()
    {
        PatchEventDefine.PatchStatesChange.SendEventMessage("create_patch");
        return CreateDownloader();
    }

    public Task OnUpdate() => Task.CompletedTask;

    public Task OnExit() => Task.CompletedTask;

    private Task CreateDownloader()
    {
        try
        {
            var package = AssetSystem.DefaultPackage ?? throw new InvalidOperationException("No default package is set.");
            var downloader = package.CreateDownloader(DownloadingMaxNumber, FailedTryAgain);
            SingletonInstance<PatchManager>.Instance!.Downloader = downloader;
            if (downloader.TotalCount == 0)
            {
                Log.Info("Not found any download files !");
                _machine!.ChangeState<FsmDownloadOver>();
                return Task.CompletedTask;
            }

            Log.Info(string.Format(CultureInfo.InvariantCulture, "Found total {0} files that need download ！", downloader.TotalCount));
            PatchEventDefine.FoundUpdateFiles.SendEventMessage(downloader.TotalCount, downloader.TotalBytes);
            return Task.CompletedTask;
        }
        catch (Exception ex)
        {
            return Task.FromException(ex);
        }
    }
}
