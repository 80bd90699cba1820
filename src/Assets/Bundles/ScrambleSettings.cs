namespace Assets;

/// <summary>
/// The two scramble values that the package builder and the shell's decryption service must share. The builder
/// scrambles with them; the shell's service answers with them (its header offset and its stream's XOR key are
/// these constants), so changing one here changes both sides at the next build.
/// </summary>
public static class ScrambleSettings
{
    /// <summary>Leading bytes written before an offset-scrambled bundle's own data.</summary>
    public const ulong HeaderOffset = 32;

    /// <summary>The byte every byte of a stream-scrambled (and memory-scrambled) bundle is XORed with.</summary>
    public const byte XorKey = 0xA7;
}
