using Assets;

namespace Samples.Tests;

/// <summary>
/// Reads the sample's scrambled bundles as the shell does: after the shared header offset, or through a stream
/// that XORs every byte with the shared key. In-memory decryption is refused, as the shell refuses it.
/// </summary>
internal sealed class SampleDecryption : IBundleDecryption
{
    public List<string> StreamsOpened { get; } = [];

    public ulong LoadFromFileOffset(BundleFileInfo fileInfo) => ScrambleSettings.HeaderOffset;

    public byte[] LoadFromMemory(BundleFileInfo fileInfo) => throw new NotSupportedException("The sample package has no bundle scrambled for memory.");

    public Stream LoadFromStream(BundleFileInfo fileInfo)
    {
        StreamsOpened.Add(fileInfo.BundleName);
        return new XorStream(fileInfo.FilePath);
    }

    public uint GetManagedReadBufferSize() => 1024;

    /// <summary>The asset system reads through the block read only, so that is the one member that unscrambles.</summary>
    private sealed class XorStream(string path) : FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read)
    {
        public override int Read(byte[] array, int offset, int count)
        {
            var n = base.Read(array, offset, count);
            for (var i = offset; i < offset + n; i++)
            {
                array[i] ^= ScrambleSettings.XorKey;
            }

            return n;
        }
    }
}
