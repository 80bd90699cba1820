/*
 * Runs real launches to check when the server's version file forces an update. The file's
 * dot-separated parts are added up and compared with the sum of the program's version, and an
 * update is forced when the server's sum is at least as large. A forced launch raises
 * NeedVersionFoceUpdate and stays in FsmCheckForceUpdate; otherwise it goes on to
 * FsmCreateDownloader.
 */
using Engine;
using Xunit;

namespace Shell.Tests.Launcher;

/// <summary>The forced-update rule on the server's file against the program's version, inside real launches.</summary>
public sealed class ForceUpdateRuleTests : IDisposable
{
    private readonly LaunchPackage _package = LaunchPackage.Standard();
    private readonly LaunchRig _rig = new();

    public void Dispose()
    {
        _rig.Dispose();
        _package.Dispose();
    }

    /// <summary>
    /// Sums decide, not version order: 1.0.9 gives 10 and 1.1.0 gives 2, so the first forces the
    /// second but not the reverse. Spaces, a plus sign and line ends are accepted. An empty part is
    /// not taken as zero, since 1..0 would then reach 1 and force.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "1.0.0", true)]
    [InlineData("1.0.0\n", "1.0.0", true)]
    [InlineData(" 1 . 0 .+0\r\n", "1.0.0", true)]
    [InlineData("1.0.9", "1.1.0", true)]
    [InlineData("1.1.0", "1.0.9", false)]
    [InlineData("0.0.0", "1.0.0", false)]
    [InlineData("1..0", "1.0.0", false)]
    [InlineData("1.a.0", "1.0.0", false)]
    [InlineData("", "1.0.0", false)]
    [InlineData("2147483647.1", "1.0.0", false)]
    [InlineData("٣.0.0", "1.0.0", false)]
    public void An_update_is_forced_when_the_servers_sum_reaches_the_programs(string serverFile, string appVersion, bool forced)
    {
        _rig.Serve(_package, forceUpdate: serverFile);
        _rig.Start(appVersion: appVersion);

        // Waits for either outcome, so a wrong decision fails in the comparison below instead of
        // running into the time limit.
        Assert.True(_rig.RunUntil(() => _rig.Events.OfType<PatchEventDefine.NeedVersionFoceUpdate>().Any() || _rig.Node == nameof(FsmCreateDownloader)), string.Join("\n", _rig.Log.Entries));

        Assert.Equal(forced, _rig.Events.OfType<PatchEventDefine.NeedVersionFoceUpdate>().Any());
        Assert.Equal(forced ? nameof(FsmCheckForceUpdate) : nameof(FsmCreateDownloader), _rig.Node);
        _rig.AssertLoggedInOrder("发起获取版本请求", "读取版本", serverFile);
    }

    [Fact]
    public void Version_parts_are_read_alike_whatever_the_culture_of_the_process()
    {
        // Swedish writes the minus sign as U+2212; the server's "-1" must still read as minus one.
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("sv-SE");
        try
        {
            // The sum is 2 - 1 + 0 = 1, just enough to force the update, so the event depends on
            // the middle part being read as minus one.
            _rig.Serve(_package, forceUpdate: "2.-1.0");
            _rig.Start();

            _rig.RunUntilEvent<PatchEventDefine.NeedVersionFoceUpdate>();
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void A_server_without_the_file_forces_nothing()
    {
        _rig.Serve(_package, forceUpdate: null);
        _rig.Start();

        _rig.RunUntilNode(nameof(FsmCreateDownloader));

        // The missing file is read on as an empty text, which forces nothing.
        _rig.AssertLoggedInOrder("发起获取版本请求", "获取版本文件失败! 或者无需强更", "读取版本", "");
        Assert.Empty(_rig.Events.OfType<PatchEventDefine.NeedVersionFoceUpdate>());
    }
}
