/*
 * Checks that AtomicFile.TryWriteNew creates a file only under a free name, returning false for a
 * taken one and throwing when the folder is absent. Each test works in its own GUID-named folder,
 * made in the constructor and deleted in Dispose, so listing that folder shows exactly what a call
 * left behind.
 */
using Engine;
using Xunit;

namespace Engine.Tests.Services;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "atomic-file-tests", Guid.NewGuid().ToString("N"));

    public AtomicFileTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_new_file_is_written_whole_and_a_taken_name_is_left_as_it_was()
    {
        var path = Path.Combine(_folder, "level.xml");

        Assert.True(AtomicFile.TryWriteNew(path, "first"u8));
        Assert.False(AtomicFile.TryWriteNew(path, "second"u8));

        Assert.Equal("first", File.ReadAllText(path));
        // The listing holds just the target, so neither the successful nor the refused write left
        // a temporary file.
        Assert.Equal([path], Directory.GetFiles(_folder));
    }

    [Fact]
    public void A_name_taken_by_a_folder_is_refused()
    {
        var path = Path.Combine(_folder, "taken");
        Directory.CreateDirectory(path);

        Assert.False(AtomicFile.TryWriteNew(path, "data"u8));
        Assert.Empty(Directory.GetFiles(_folder));
    }

    [Fact]
    public void A_missing_folder_is_an_error_that_leaves_nothing_behind()
    {
        var path = Path.Combine(_folder, "absent", "level.xml");

        Assert.Throws<DirectoryNotFoundException>(() => AtomicFile.TryWriteNew(path, "data"u8));
        Assert.Empty(Directory.GetFileSystemEntries(_folder));
    }
}
