/*
 * Computes SHA-256 digests as lower-case hex and checks computed bytes against expected hex text,
 * with IsHex as the gate that Matches passes before it decodes anything.
 */
using System.Security.Cryptography;

namespace Assets;

/// <summary>SHA-256 digests as the manifest writes them: 64 lower-case hex digits.</summary>
public static class Digest
{
    public const int HexLength = 64;

    public static bool IsHex(string? text)
    {
        if (text is null || text.Length != HexLength)
        {
            return false;
        }

        foreach (var c in text)
        {
            // Upper-case digits are refused too, so a digest has one spelling only and can be
            // compared as plain text.
            if (!char.IsAsciiDigit(c) && c is not (>= 'a' and <= 'f'))
            {
                return false;
            }
        }

        return true;
    }

    public static string Of(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(SHA256.HashData(data));

    public static string OfFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    /// <summary>Compares a computed digest with an expected hex text in constant time.</summary>
    public static bool Matches(ReadOnlySpan<byte> computed, string expectedHex)
    {
        if (!IsHex(expectedHex))
        {
            return false;
        }

        Span<byte> expected = stackalloc byte[SHA256.HashSizeInBytes];
        // IsHex has passed, so 64 digits fill the 32 bytes exactly and the status and counts can
        // be ignored.
        Convert.FromHexString(expectedHex, expected, out _, out _);
        return CryptographicOperations.FixedTimeEquals(computed, expected);
    }
}
