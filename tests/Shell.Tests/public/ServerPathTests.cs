/*
 * Checks how HttpHelper.GetHostServerVersionPath joins host, platform folder, package, channel and
 * content into one address. The inputs are static settings, so the constructor puts a known host
 * in place before a test body runs, and Dispose releases the settings scope afterwards. The tests
 * create a HeadlessHost before asking for a path, because the running platform comes from its
 * EngineSettings.
 */
using Engine;
using Xunit;

namespace Shell.Tests.Public;

public sealed class ServerPathTests : IDisposable
{
    private readonly LaunchSettingsScope _settings = new();

    public ServerPathTests() => HttpHelper.HttpHost = "http://cdn.test";

    public void Dispose() => _settings.Dispose();

    /// <summary>
    /// Three platforms use their enum name as the folder, while Desktop becomes PC.
    /// </summary>
    [Theory]
    [InlineData(RunningPlatform.Android, "http://cdn.test/CDN/Android/DefaultPackage/VelderTest/VERSION.txt")]
    [InlineData(RunningPlatform.IPhone, "http://cdn.test/CDN/IPhone/DefaultPackage/VelderTest/VERSION.txt")]
    [InlineData(RunningPlatform.WebGL, "http://cdn.test/CDN/WebGL/DefaultPackage/VelderTest/VERSION.txt")]
    [InlineData(RunningPlatform.Desktop, "http://cdn.test/CDN/PC/DefaultPackage/VelderTest/VERSION.txt")]
    public void The_platform_folder_follows_the_running_platform(RunningPlatform platform, string expected)
    {
        using var host = new HeadlessHost(new EngineSettings { Platform = platform });

        Assert.Equal(expected, HttpHelper.GetHostServerVersionPath("VERSION.txt"));
    }

    [Theory]
    [InlineData("", "http://cdn.test/CDN/PC/DefaultPackage/VelderTest/")]
    [InlineData(null, "http://cdn.test/CDN/PC/DefaultPackage/VelderTest/")]
    [InlineData("2.0.1 \n", "http://cdn.test/CDN/PC/DefaultPackage/VelderTest/2.0.1 \n")]
    public void Content_is_appended_verbatim_and_missing_content_leaves_the_channel_folder(string? content, string expected)
    {
        // Without explicit EngineSettings the host leads to the PC folder.
        using var host = new HeadlessHost();

        Assert.Equal(expected, HttpHelper.GetHostServerVersionPath(content));
    }

    [Fact]
    public void Paths_use_the_settings_as_they_are_at_the_call()
    {
        using var host = new HeadlessHost(new EngineSettings { Platform = RunningPlatform.Android });
        var before = HttpHelper.GetHostServerVersionPath(PublicData.Version);

        HttpHelper.HttpHost = "http://second.test";
        PublicData.Version = "3.4.5\r\n";
        // A null package name becomes an empty segment but keeps its slash, hence the double slash
        // in Android//Beta.
        PublicData.PackageName = null!;
        PublicData.Channel = "Beta";

        Assert.Equal("http://cdn.test/CDN/Android/DefaultPackage/VelderTest/1.0.0", before);
        Assert.Equal("http://second.test/CDN/Android//Beta/3.4.5\r\n", HttpHelper.GetHostServerVersionPath(PublicData.Version));
    }
}
