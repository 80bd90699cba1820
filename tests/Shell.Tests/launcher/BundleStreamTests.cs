/*
 * Checks that BundleStream turns a scrambled bundle on disk back into its plain bytes. The
 * constructor writes 10,000 pseudo-random bytes to a temp file, each XORed with
 * ScrambleSettings.XorKey, and keeps the plain bytes for comparison. The tests then read that file
 * in chunks, from an offset, after a seek and through several open streams at once. The last test
 * reaches the same stream through GameDecryptionServices.
 */
using Assets;
using Xunit;

namespace Shell.Tests.Launcher;

public sealed class BundleStreamTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "bundle-stream-" + Guid.NewGuid().ToString("N"));
    private readonly byte[] _plain = new byte[10_000];
    private readonly string _path;

    public BundleStreamTests()
    {
        Directory.CreateDirectory(_folder);
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(_plain);
        _path = Path.Combine(_folder, "scrambled.bundle");
        // XOR with the same key is its own inverse, so reading must apply it exactly once to each
        // byte to return the plain value.
        File.WriteAllBytes(_path, [.. _plain.Select(b => (byte)(b ^ ScrambleSettings.XorKey))]);
    }

    public void Dispose()
    {
        // One test makes the file read-only, and Windows refuses to delete such a file until the
        // attribute is cleared.
        File.SetAttributes(_path, FileAttributes.Normal);
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(1024)]
    [InlineData(4096)]
    [InlineData(4097)]
    [InlineData(20_000)]
    public void Reading_in_chunks_of_any_size_yields_the_plain_bundle(int chunk)
    {
        using var stream = new BundleStream(_path, FileMode.Open);
        var read = new List<byte>();
        var buffer = new byte[chunk];
        int n;
        while ((n = stream.Read(buffer, 0, chunk)) > 0)
        {
            read.AddRange(buffer.Take(n));
        }

        Assert.Equal(_plain, read);
        // Reading again at the end must keep returning 0 rather than throw or start over.
        Assert.Equal(0, stream.Read(buffer, 0, chunk));
    }

    [Fact]
    public void Only_the_delivered_bytes_from_the_offset_on_are_unscrambled()
    {
        using var stream = new BundleStream(_path, FileMode.Open);
        // Leaves the position at 9,990, so the 30 bytes asked for below can yield only 10, landing
        // in buffer[5..15]. The 0x55 filler around them shows whether bytes outside the delivered
        // range were XORed too.
        stream.Seek(-10, SeekOrigin.End);
        var buffer = Enumerable.Repeat((byte)0x55, 40).ToArray();

        var n = stream.Read(buffer, 5, 30);

        Assert.Equal(10, n);
        Assert.All(buffer.Take(5), b => Assert.Equal(0x55, b));
        Assert.Equal(_plain[^10..], buffer[5..15]);
        Assert.All(buffer.Skip(15), b => Assert.Equal(0x55, b));
        Assert.Equal(0, stream.Read(buffer, 0, 40));
        Assert.All(buffer.Skip(15), b => Assert.Equal(0x55, b));
    }

    [Fact]
    public void After_a_seek_reads_continue_at_the_files_positions()
    {
        using var stream = new BundleStream(_path, FileMode.Open);
        stream.Position = 4321;
        var buffer = new byte[100];

        Assert.Equal(100, stream.Read(buffer, 0, 100));
        Assert.Equal(_plain[4321..4421], buffer);
        Assert.Equal(_plain.Length, stream.Length);
    }

    [Fact]
    public void The_two_argument_form_reads_a_read_only_file_and_lets_other_readers_in()
    {
        File.SetAttributes(_path, FileAttributes.ReadOnly);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(_path, UnixFileMode.UserRead);
        }

        using var first = new BundleStream(_path, FileMode.Open);
        using var second = new BundleStream(_path, FileMode.Open);
        // This reader shares the file for reading only, so it could not open on Windows if the two
        // streams above held write access.
        using var plainReader = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.Read);

        Assert.False(first.CanWrite);
        var buffer = new byte[16];
        Assert.Equal(16, second.Read(buffer, 0, 16));
        Assert.Equal(_plain[..16], buffer);
    }

    [Fact]
    public void The_decryption_service_answers_with_the_shared_settings()
    {
        var service = new FsmInitialize.GameDecryptionServices();
        var info = new BundleFileInfo("scrambled", _path);

        Assert.Equal(ScrambleSettings.HeaderOffset, service.LoadFromFileOffset(info));
        // The offset does not depend on the bundle: a path this test never created gets the same
        // answer.
        Assert.Equal(ScrambleSettings.HeaderOffset, service.LoadFromFileOffset(new BundleFileInfo("other", "/elsewhere")));
        Assert.Equal(1024u, service.GetManagedReadBufferSize());
        Assert.Throws<NotImplementedException>(() => service.LoadFromMemory(info));
        using var stream = Assert.IsType<BundleStream>(service.LoadFromStream(info));
        Assert.Throws<FileNotFoundException>(() => service.LoadFromStream(new BundleFileInfo("missing", Path.Combine(_folder, "missing.bundle"))));
    }
}
