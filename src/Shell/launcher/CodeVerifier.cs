using System.Security.Cryptography;
using Assets;
using Engine;

/// <summary>
/// Checks downloaded code against the release: an image or module passes only when the signature the package
/// builder stored beside it ("&lt;name&gt;.sig") verifies with the release's public key from the built-in data.
/// Without a readable key nothing passes.
/// </summary>
internal sealed class CodeVerifier : IDisposable
{
    private readonly ECDsa? _key;

    private CodeVerifier(ECDsa? key) => _key = key;

    /// <summary>A verifier with the key of the built-in data; a missing or unusable key is logged and fails every check.</summary>
    public static CodeVerifier FromBuiltInData()
    {
        var path = Path.Combine(AppServices.Current.BuiltInDataFolder, CodeModuleSignature.PublicKeyFileName);
        try
        {
            return new CodeVerifier(CodeModuleSignature.ImportPublicKey(File.ReadAllText(path)));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or CryptographicException or ArgumentException)
        {
            Log.Warning($"The release's public key {path} cannot be read, so no downloaded code passes verification: {ex.Message}");
            return new CodeVerifier(null);
        }
    }

    /// <summary>Loads the signature of <paramref name="name"/> from <paramref name="package"/> and checks <paramref name="bytes"/> against it.</summary>
    public async Task<bool> VerifyAsync(AssetPackage package, string name, byte[] bytes)
    {
        if (_key is null)
        {
            return false;
        }

        var handle = package.LoadRawFile(name + CodeModuleSignature.FileSuffix);
        await FrameTasks.WaitUntil(() => handle.IsDone);
        var signature = handle.GetBytes();
        return signature is not null && CodeModuleSignature.Verify(_key, name, bytes, signature);
    }

    public void Dispose() => _key?.Dispose();
}
