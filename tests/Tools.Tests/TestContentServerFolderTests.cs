/*
 * Checks how TestContentServer treats its root folder: StartEmpty makes a temporary one that is
 * deleted on disposal, while Start serves a folder the caller owns and leaves it in place. The
 * tests also cover WriteFile, which creates files below the root, returns their full path and
 * refuses paths that lead elsewhere.
 */
using TestSupport;

namespace Tools.Tests;

public sealed class TestContentServerFolderTests
{
    [Fact]
    public async Task Written_files_are_served_byte_for_byte_and_the_temporary_root_goes_on_dispose()
    {
        // Declared outside the block because the folder's absence can be checked only once the
        // server has been disposed.
        string root;
        await using (var server = TestContentServer.StartEmpty())
        {
            root = server.RootFolder;
            string written = server.WriteFile("CDN/PC/DefaultPackage/VelderTest/VERSION.txt", "1.0.0");
            Assert.Equal(Path.Combine(root, "CDN", "PC", "DefaultPackage", "VelderTest", "VERSION.txt"), written);

            using var client = new HttpClient();
            // No byte-order mark: the version text is used verbatim.
            Assert.Equal("1.0.0"u8.ToArray(), await client.GetByteArrayAsync($"{server.BaseUrl}/CDN/PC/DefaultPackage/VelderTest/VERSION.txt"));
        }
        Assert.False(Directory.Exists(root));
    }

    [Fact]
    public async Task A_given_root_is_served_and_left_in_place()
    {
        using var folder = new TempFolder("given-root");
        string root = folder.Path;
        await File.WriteAllTextAsync(Path.Combine(root, "x.txt"), "x");
        // The server is disposed before the check below, while the folder itself lives until the
        // method ends.
        using (var server = TestContentServer.Start(root))
        {
            using var client = new HttpClient();
            Assert.Equal("x", await client.GetStringAsync(server.BaseUrl + "/x.txt"));
        }
        Assert.True(File.Exists(Path.Combine(root, "x.txt")));
    }

    /// <summary>
    /// The second row enters CDN before climbing two levels, so it ends one above the root; the
    /// empty path names no file at all.
    /// </summary>
    [Theory]
    [InlineData("../escaped.txt")]
    [InlineData("CDN/../../escaped.txt")]
    [InlineData("/tmp/escaped.txt")]
    [InlineData("")]
    public void Write_file_refuses_paths_outside_the_root(string relativePath)
    {
        using var server = TestContentServer.StartEmpty();

        Assert.ThrowsAny<ArgumentException>(() => server.WriteFile(relativePath, "x"));
        Assert.False(File.Exists(Path.Combine(server.RootFolder, "..", "escaped.txt")));
    }
}
