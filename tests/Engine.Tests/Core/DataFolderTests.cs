/*
 * Checks where the engine puts its persistent data. The constructor points HOME at an empty
 * temporary folder and clears XDG_DATA_HOME, so a stray write shows up as an entry there. Both
 * variables belong to the whole process, so Dispose puts the old values back before it deletes the
 * folder.
 */
using Engine;
using TestSupport;
using Xunit;

namespace Engine.Tests.Core;

public sealed class DataFolderTests : IDisposable
{
    private readonly TempFolder _temp = new("engine-data");
    /// <summary>
    /// Field initialisers run before the constructor body, so these two hold the values from before
    /// the change.
    /// </summary>
    private readonly string? _home = Environment.GetEnvironmentVariable("HOME");
    private readonly string? _dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");

    public DataFolderTests()
    {
        Environment.SetEnvironmentVariable("HOME", Home);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
        // The folder must exist, because enumerating a missing one throws.
        Directory.CreateDirectory(Home);
    }

    private string Home => Path.Combine(_temp.Path, "home");

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("HOME", _home);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _dataHome);
        _temp.Dispose();
    }

    [Fact]
    public void Given_a_data_folder_the_engine_writes_nothing_under_the_users_home()
    {
        var data = Path.Combine(_temp.Path, "data");
        using (var host = new HeadlessHost(new EngineSettings { PersistentDataFolder = data }))
        {
            host.RunFrames(5);
            StoredSettings.Current.SetInt("Language", 40);
            Assert.Equal(data, host.World.App.PersistentDataFolder);
        }

        // Checked after the host is disposed, so that writes made while it shuts down count too.
        Assert.Empty(Directory.EnumerateFileSystemEntries(Home));
        Assert.True(File.Exists(Path.Combine(data, StoredSettings.FileName)));
    }

    [Fact]
    public void The_default_data_folder_is_only_a_path_until_something_is_written_there()
    {
        var settings = new EngineSettings();

        Assert.Equal(Path.Combine(Home, ".local", "share", "GameShell"), settings.PersistentDataFolder);
        Assert.Equal(settings.PersistentDataFolder, EngineSettings.DefaultPersistentFolder());
        Assert.Empty(Directory.EnumerateFileSystemEntries(Home));
    }
}
