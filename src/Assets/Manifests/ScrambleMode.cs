namespace Assets;

/// <summary>How a bundle's file is stored, recorded per bundle in the manifest; the decryption service reads the scrambled ones.</summary>
public enum ScrambleMode
{
    /// <summary>The file is the bundle.</summary>
    None,

    /// <summary>The bundle follows a fixed number of leading bytes that the decryption service names.</summary>
    HeaderOffset,

    /// <summary>Read through the stream that the decryption service opens.</summary>
    Stream,

    /// <summary>The decryption service turns the whole file into the bundle's bytes in memory.</summary>
    Memory,
}
