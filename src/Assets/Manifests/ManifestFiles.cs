/*
 * Turns a downloaded or stored manifest's raw bytes into a PackageManifest, but only after the
 * digest matches; parsing comes second and the identity check last, and a failed check throws
 * InvalidDataException.
 */
using System.Security.Cryptography;
using System.Text;

namespace Assets;

/// <summary>Checks a manifest file against its digest file and against the package and version it was asked for.</summary>
internal static class ManifestFiles
{
    public static PackageManifest Verify(ReadOnlySpan<byte> manifestBytes, ReadOnlySpan<byte> digestFile, string packageName, string packageVersion)
    {
        // Trim lets the digest file end in a line break; any other extra text makes IsHex fail.
        var expected = Encoding.ASCII.GetString(digestFile).Trim();
        if (!Digest.IsHex(expected))
        {
            throw new InvalidDataException("The manifest's digest file does not hold a SHA-256 digest.");
        }

        if (!Digest.Matches(SHA256.HashData(manifestBytes), expected))
        {
            throw new InvalidDataException("The manifest does not match its digest.");
        }

        var manifest = ManifestSerializer.Deserialize(manifestBytes);
        // A matching digest only shows that the two files belong together; another version's pair
        // would pass it, so the names are compared as well.
        if (manifest.PackageName != packageName || manifest.PackageVersion != packageVersion)
        {
            throw new InvalidDataException(
                $"The manifest is for {manifest.PackageName} {manifest.PackageVersion}, not for {packageName} {packageVersion}.");
        }

        return manifest;
    }
}
