using Assets;

public sealed partial class FsmInitialize
{
    /// <summary>Answers whether a package file ships in the built-in data, through the platform's activity.</summary>
    public sealed class GameQueryServices : IBuiltInFileQuery
    {
        public bool QueryStreamingAssets(string fileName) =>
            StreamingAssetsHelper.FileExists(PackageFiles.BuiltInFolderName + "/" + fileName);
    }

    /// <summary>Reads scrambled bundles: after the fixed header offset, or through an unscrambling <see cref="BundleStream"/>.</summary>
    public sealed class GameDecryptionServices : IBundleDecryption
    {
        public ulong LoadFromFileOffset(BundleFileInfo fileInfo) => ScrambleSettings.HeaderOffset;

        public byte[] LoadFromMemory(BundleFileInfo fileInfo) => throw new NotImplementedException();

        public Stream LoadFromStream(BundleFileInfo fileInfo)
        {
            ArgumentNullException.ThrowIfNull(fileInfo);
            return new BundleStream(fileInfo.FilePath, FileMode.Open);
        }

        public uint GetManagedReadBufferSize() => 1024;
    }
}
