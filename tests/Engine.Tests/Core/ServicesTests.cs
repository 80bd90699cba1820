/*
 * Exercises the engine's static services through a headless world: settings kept on disk, the
 * mapping from locale to language, reachability, seeded random numbers and the one-world rule.
 * Tests that touch the disk hand the folder in _temp to the host as PersistentDataFolder.
 * StoredSettings.Current and RandomRange.Current are read while a host is alive, so the host is
 * made first and disposed when the test ends.
 */
using System.Globalization;
using Engine;
using TestSupport;
using Xunit;

namespace Engine.Tests.Core;

public sealed class ServicesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees a settings file written by
    /// another.
    /// </summary>
    private readonly TempFolder _temp = new("engine-tests");

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Stored_settings_survive_a_restart_and_leave_no_temporary_file()
    {
        using (var host = new HeadlessHost(new EngineSettings { PersistentDataFolder = _temp.Path }))
        {
            var storage = StoredSettings.Current;
            Assert.False(storage.HasKey("Language"));
            Assert.Equal(10, storage.GetInt("Language", 10));
            storage.SetInt("Language", 40);
        }

        // A second host over the same folder plays the restart; the first has to be disposed by
        // now, because two worlds cannot run at once.
        using (var host = new HeadlessHost(new EngineSettings { PersistentDataFolder = _temp.Path }))
        {
            Assert.True(StoredSettings.Current.HasKey("Language"));
            Assert.Equal(40, StoredSettings.Current.GetInt("Language"));
        }

        Assert.Equal([StoredSettings.FileName], Directory.GetFiles(_temp.Path).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"Language\": \"forty\"}")]
    public void A_damaged_settings_file_is_reported_once_and_read_as_empty(string content)
    {
        File.WriteAllText(Path.Combine(_temp.Path, StoredSettings.FileName), content);
        // Attached before the host, so a warning logged while the host starts is captured too.
        using var log = CaptureLogSink.Attach();
        using var host = new HeadlessHost(new EngineSettings { PersistentDataFolder = _temp.Path });

        Assert.False(StoredSettings.Current.HasKey("Language"));
        Assert.Equal(7, StoredSettings.Current.GetInt("Language", 7));
        Assert.Single(log.Texts(LogLevel.Warning));

        StoredSettings.Current.SetInt("Language", 41);
        // A separate instance reads the folder while the host still runs, so 41 must already be on
        // disk.
        Assert.Equal(41, new StoredSettings(_temp.Path).GetInt("Language"));
    }

    /// <summary>
    /// A script tag outranks the region: zh-HK is Traditional, but zh-Hans-HK is Simplified.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans-HK", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-MO", SystemLanguage.ChineseTraditional)]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("fr-FR", SystemLanguage.English)]
    [InlineData("", SystemLanguage.English)]
    public void System_language_follows_the_locale(string culture, SystemLanguage expected) =>
        Assert.Equal(expected, AppServices.LanguageOf(CultureInfo.GetCultureInfo(culture)));

    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("localhost")]
    [InlineData("[::1]")]
    public void A_loopback_content_server_counts_as_reachable(string host) =>
        Assert.Equal(NetworkReach.LocalNetwork, AppServices.DetectReachability(host));

    [Fact]
    public void Seeded_random_repeats_and_stays_in_its_range()
    {
        using var host = new HeadlessHost(new EngineSettings { RandomSeed = 42 });
        // ToArray draws the numbers now; a lazy query would draw them after the reseeding below.
        var first = Enumerable.Range(0, 50).Select(_ => RandomRange.Current.Range(0, 20)).ToArray();
        RandomRange.Current.Seed(42);
        var second = Enumerable.Range(0, 50).Select(_ => RandomRange.Current.Range(0, 20)).ToArray();
        Assert.Equal(first, second);
        Assert.All(first, v => Assert.InRange(v, 0, 19));
        // An empty range returns its lower bound instead of throwing.
        Assert.Equal(5, RandomRange.Current.Range(5, 5));
    }

    [Fact]
    public void Only_one_world_runs_at_a_time()
    {
        using var host = new HeadlessHost();
        Assert.Throws<InvalidOperationException>(() => new HeadlessHost());
        Assert.Same(host.World, World.Current);
    }
}
