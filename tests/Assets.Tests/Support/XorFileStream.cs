namespace Assets.Tests.Support;

/// <summary>A file stream that unscrambles every byte it reads by XOR with the shared key, as the shell's bundle stream does (it overrides the block read only).</summary>
internal sealed class XorFileStream : FileStream
{
    public XorFileStream(string path, FileMode mode)
        : base(path, mode)
    {
    }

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
