using Assets;
using Engine;
using KeshFramework.Machine;
using KeshFramework.Singleton;

/// <summary>
/// Reads the resource version into <see cref="PublicData.Version"/>: the server's "VERSION.txt" verbatim in host
/// mode, the built-in "/VERSION.txt" otherwise. A version that cannot be read is reported with the version-failure
/// event; the package is never initialised with a version that was not read.
/// </summary>
public sealed class FsmCheckVersion : IStateNode
{
    /// <summary>The built-in version file, after the built-in data folder's path.</summary>
    public string VersionFileName = "/VERSION.txt";

    private StateMachine? _machine;

    public Task OnCreate(StateMachine machine)
    {
        _machine = machine;
        return Task.CompletedTask;
    }

    public async Task OnEnter()
    {
        if (await CheckVersion())
        {
            _machine!.ChangeState<FsmInitialize>();
        }
        else
        {
            PatchEventDefine.PackageVersionUpdateFailed.SendEventMessage();
        }
    }

    public Task OnUpdate() => Task.CompletedTask;

    public Task OnExit() => Task.CompletedTask;

    /// <summary>True once <see cref="PublicData.Version"/> holds the version just read.</summary>
    private async Task<bool> CheckVersion()
    {
        if (SingletonInstance<PatchManager>.Instance!.PlayMode != PlayMode.HostPlayMode)
        {
            Log.Info("编辑器模拟运行，无需请求版本文件");
            try
            {
                PublicData.Version = File.ReadAllText(AppServices.Current.BuiltInDataFolder + VersionFileName);
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning("获取版本文件失败! " + ex.Message);
                return false;
            }
        }

        using var request = WebRequest.Get(HttpHelper.GetHostServerVersionPath("VERSION.txt"));
        Log.Info("发起获取版本请求");
        var result = await ServerFileRequest.SendAsync(request);
        if (!result.Succeeded)
        {
            Log.Info("获取版本文件失败!");
            if (!result.TimedOut)
            {
                Log.Warning(result.Error);
            }

            return false;
        }

        Log.Info("读取版本");
        var text = request.Text ?? string.Empty;
        Log.Info(text);
        PublicData.Version = text;
        return true;
    }
}
