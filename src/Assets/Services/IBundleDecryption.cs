namespace Assets;

/// <summary>
/// Reads scrambled bundles; the application supplies it at package initialisation. Which operation a bundle
/// needs is the scramble mode its manifest records. Called on the main thread.
/// </summary>
public interface IBundleDecryption
{
    /// <summary>The number of leading bytes of an offset-scrambled bundle file before the bundle's own data.</summary>
    ulong LoadFromFileOffset(BundleFileInfo fileInfo);

    /// <summary>The bundle's plain bytes, made from its whole file in memory.</summary>
    byte[] LoadFromMemory(BundleFileInfo fileInfo);

    /// <summary>A stream over the file that yields the bundle's plain bytes at the file's positions; the caller disposes it.</summary>
    Stream LoadFromStream(BundleFileInfo fileInfo);

    /// <summary>The size of the reads made from a <see cref="LoadFromStream"/> stream.</summary>
    uint GetManagedReadBufferSize();
}
