using System.Globalization;
using Assets;
using Engine;
using KeshFramework.Machine;
using KeshFramework.Singleton;

/// <summary>
/// The forced-update rule: when the version sum of the server's "FORCE_UPDATE_VERSION.txt" is at least the sum of
/// the program's own version, the program must be updated and the launch ends here. A failed fetch or a text
/// without a sum forces nothing.
/// </summary>
public sealed class FsmCheckForceUpdate : IStateNode
{
    private StateMachine? _machine;
    private bool _needForceUpdate;

    public Task OnCreate(StateMachine machine)
    {
        _machine = machine;
        return Task.CompletedTask;
    }

    public async Task OnEnter()
    {
        await CheckVersion();
        if (!_needForceUpdate)
        {
            _machine!.ChangeState<FsmCheckVersion>();
        }
    }

    public Task OnUpdate() => Task.CompletedTask;

    public Task OnExit() => Task.CompletedTask;

    private async Task CheckVersion()
    {
        if (SingletonInstance<PatchManager>.Instance!.PlayMode != PlayMode.HostPlayMode)
        {
            Log.Info("编辑器模拟运行，无需请求强更版本文件");
            return;
        }

        using var request = WebRequest.Get(HttpHelper.GetHostServerVersionPath("FORCE_UPDATE_VERSION.txt"));
        Log.Info("发起获取版本请求");
        var result = await ServerFileRequest.SendAsync(request);
        if (!result.Succeeded)
        {
            Log.Info("获取版本文件失败! 或者无需强更");
        }

        Log.Info("读取版本");
        var text = request.Text ?? string.Empty;
        Log.Info(text);
        if (!result.Succeeded)
        {
            return;
        }

        var serverSum = GetTotalVersionNum(text);
        var appSum = GetTotalVersionNum(AppServices.Current.Version);
        if (serverSum is { } server && appSum is { } app && server >= app)
        {
            _needForceUpdate = true;
            PatchEventDefine.NeedVersionFoceUpdate.SendEventMessage();
        }
    }

    /// <summary>
    /// The sum of a dotted version's parts, each a decimal integer with optional white space around it and a leading
    /// sign, read in the invariant culture; null when a part (an empty one included) is no such integer or the sum
    /// leaves the 32-bit range.
    /// </summary>
    private static int? GetTotalVersionNum(string versionString)
    {
        const NumberStyles style = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;
        long total = 0;
        foreach (var part in versionString.Split('.'))
        {
            if (!int.TryParse(part, style, CultureInfo.InvariantCulture, out var value))
            {
                return null;
            }

            total += value;
        }

        return total is >= int.MinValue and <= int.MaxValue ? (int)total : null;
    }
}
