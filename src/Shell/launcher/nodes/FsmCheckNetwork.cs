using Assets;
using Engine;
using KeshFramework.Machine;
using KeshFramework.Singleton;

/// <summary>
/// Checks that the content server can be reached: the device must report the internet as reachable and a probe of
/// "VERSION.txt" must succeed. Otherwise "没有网络" and the version-failure event, whose retry comes back here
/// through the version update while no package is initialised.
/// </summary>
public sealed class FsmCheckNetwork : IStateNode
{
    private StateMachine? _machine;

    public Task OnCreate(StateMachine machine)
    {
        _machine = machine;
        return Task.CompletedTask;
    }

    public async Task OnEnter()
    {
        if (SingletonInstance<PatchManager>.Instance!.PlayMode != PlayMode.HostPlayMode)
        {
            _machine!.ChangeState<FsmInitialize>();
            return;
        }

        var reachable = AppServices.Current.Reachability != NetworkReach.None;
        var path = HttpHelper.GetHostServerVersionPath("VERSION.txt");
        Log.Info("path " + path);
        using (var request = WebRequest.Get(path))
        {
            var result = await ServerFileRequest.SendAsync(request);
            if (result.TimedOut)
            {
                reachable = false;
                Log.Info("Timeout!");
            }
            else if (!result.Succeeded)
            {
                reachable = false;
                Log.Error(result.Error);
            }

            if (!result.Succeeded)
            {
                reachable = false;
                Log.Info("链接出错,无法访问");
                Log.Info(result.Error);
            }
        }

        if (reachable)
        {
            _machine!.ChangeState<FsmCheckForceUpdate>();
        }
        else
        {
            Log.Warning("没有网络");
            PatchEventDefine.PackageVersionUpdateFailed.SendEventMessage();
        }
    }

    public Task OnUpdate() => Task.CompletedTask;

    public Task OnExit() => Task.CompletedTask;
}
