namespace Assets.Tests.Support;

/// <summary>The decryption service the shell gives the asset system: the shared header offset, a XOR stream read 1024 bytes at a time, and no in-memory decryption.</summary>
internal sealed class TestDecryption : IBundleDecryption
{
    public List<string> StreamsOpened { get; } = [];

    public ulong LoadFromFileOffset(BundleFileInfo fileInfo) => ScrambleSettings.HeaderOffset;

    public byte[] LoadFromMemory(BundleFileInfo fileInfo) => throw new NotImplementedException();

    public Stream LoadFromStream(BundleFileInfo fileInfo)
    {
        StreamsOpened.Add(fileInfo.BundleName);
        return new XorFileStream(fileInfo.FilePath, FileMode.Open);
    }

    public uint GetManagedReadBufferSize() => 1024;
}
