using System.Security.Cryptography;
using System.Text;
using Assets;

namespace PackageBuilder;

/// <summary>
/// ECDSA signatures differ at every signing, so re-signing an unchanged module would change its bundle and make
/// every client fetch it again. The builder therefore reuses the signature of the previous build in the same
/// folder when the module's bytes are unchanged and that signature still verifies with the current key.
/// </summary>
internal static class PreviousSignatures
{
    public static byte[]? Find(string? folder, string packageName, string bundleName, string module, byte[] moduleBytes, ECDsa key)
    {
        if (folder is null)
        {
            return null;
        }

        try
        {
            var versionFile = Path.Combine(folder, PackageFiles.VersionFile(packageName));
            if (!File.Exists(versionFile))
            {
                return null;
            }

            var version = File.ReadAllText(versionFile, Encoding.UTF8).Trim();
            var manifestPath = Path.Combine(folder, PackageFiles.ManifestFile(packageName, version));
            if (!File.Exists(manifestPath) || ManifestSerializer.Deserialize(File.ReadAllBytes(manifestPath)).FindBundle(bundleName) is not { } bundle)
            {
                return null;
            }

            var bundlePath = SafeName.Combine(folder, bundle.FileName);
            if (!File.Exists(bundlePath))
            {
                return null;
            }

            var plain = Unscramble(File.ReadAllBytes(bundlePath), bundle.Scramble);
            using var stream = new MemoryStream(plain, writable: false);
            var index = BundleFormat.ReadIndex(stream, plain.Length);
            var moduleEntry = index.FirstOrDefault(e => e.Kind == AssetKind.RawFile && e.Location == module);
            var signatureEntry = index.FirstOrDefault(e => e.Kind == AssetKind.RawFile && e.Location == module + CodeModuleSignature.FileSuffix);
            if (moduleEntry.Location is null || signatureEntry.Location is null)
            {
                return null;
            }

            var previousModule = plain.AsSpan((int)moduleEntry.Offset, (int)moduleEntry.Length);
            var signature = plain.AsSpan((int)signatureEntry.Offset, (int)signatureEntry.Length).ToArray();
            return previousModule.SequenceEqual(moduleBytes) && CodeModuleSignature.Verify(key, module, moduleBytes, signature) ? signature : null;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            // Nothing reusable: the module is signed afresh.
            return null;
        }
    }

    private static byte[] Unscramble(byte[] file, ScrambleMode mode) => mode switch
    {
        ScrambleMode.HeaderOffset => file[(int)ScrambleSettings.HeaderOffset..],
        ScrambleMode.Stream or ScrambleMode.Memory => PackageBuild.Scramble(file, ScrambleMode.Stream),
        _ => file,
    };
}
