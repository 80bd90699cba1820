using System.Security.Cryptography;
using System.Text;

namespace Assets;

/// <summary>
/// Signatures of downloaded code modules: ECDSA P-256 over SHA-256 in the fixed 64-byte (r||s) form. The signed
/// message binds the module's raw-file name to its bytes (a domain line, the name, a zero byte, the bytes), so a
/// signed module cannot be passed off under another module's name. The package builder stores each signature as
/// the raw file "&lt;module&gt;.sig" beside the module; the shell holds the public key in its built-in data as
/// <see cref="PublicKeyFileName"/>.
/// </summary>
public static class CodeModuleSignature
{
    public const int SignatureLength = 64;

    /// <summary>Suffix of the raw file that carries a module's signature.</summary>
    public const string FileSuffix = ".sig";

    /// <summary>The release's public key (PEM), directly in the built-in data folder.</summary>
    public const string PublicKeyFileName = "ReleaseKey.pub.pem";

    private static ReadOnlySpan<byte> Domain => "code-module-signature-v1\n"u8;

    public static byte[] Sign(ECDsa privateKey, string moduleName, ReadOnlySpan<byte> moduleBytes)
    {
        ArgumentNullException.ThrowIfNull(privateKey);
        RequireP256(privateKey);
        return privateKey.SignHash(MessageHash(moduleName, moduleBytes), DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <summary>True only for a 64-byte signature by <paramref name="publicKey"/> over this name and these bytes.</summary>
    public static bool Verify(ECDsa publicKey, string moduleName, ReadOnlySpan<byte> moduleBytes, ReadOnlySpan<byte> signature)
    {
        ArgumentNullException.ThrowIfNull(publicKey);
        if (signature.Length != SignatureLength || publicKey.KeySize != 256)
        {
            return false;
        }

        return publicKey.VerifyHash(MessageHash(moduleName, moduleBytes), signature, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <summary>Reads a P-256 public key from PEM text; any other key is refused.</summary>
    public static ECDsa ImportPublicKey(string pem)
    {
        ArgumentNullException.ThrowIfNull(pem);
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            RequireP256(key);
            return key;
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    private static byte[] MessageHash(string moduleName, ReadOnlySpan<byte> moduleBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(moduleName);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Domain);
        hash.AppendData(Encoding.UTF8.GetBytes(moduleName));
        hash.AppendData([0]);
        hash.AppendData(moduleBytes);
        return hash.GetHashAndReset();
    }

    private static void RequireP256(ECDsa key)
    {
        var curve = key.ExportParameters(false).Curve;
        if (key.KeySize != 256 || curve.Oid?.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
        {
            throw new CryptographicException("Code-module keys must be ECDSA P-256 keys.");
        }
    }
}
