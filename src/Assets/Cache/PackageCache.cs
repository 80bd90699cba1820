using System.Text;
using Engine;

namespace Assets;

/// <summary>
/// A package's files in the persistent data folder, "AssetCache/&lt;package&gt;/":
/// Bundles/&lt;sha256&gt;.bundle (only ever moved in after their size and digest were checked, so a file there is
/// trusted), Partial/&lt;sha256&gt;.part (downloads in progress, never trusted), Manifests/ (verified manifests with
/// their digest files) and PackageVersion.txt (the saved version). Every name is ours or validated.
/// </summary>
internal sealed class PackageCache
{
    public const string RootFolderName = "AssetCache";
    private const string BundleExtension = ".bundle";
    private const string PartialExtension = ".part";

    public PackageCache(string persistentDataFolder, string packageName)
    {
        PackageName = SafeName.Require(packageName, "package name");
        Root = SafeName.Combine(Path.Combine(Path.GetFullPath(persistentDataFolder), RootFolderName), PackageName);
        BundleFolder = Path.Combine(Root, "Bundles");
        PartialFolder = Path.Combine(Root, "Partial");
        ManifestFolder = Path.Combine(Root, "Manifests");
        VersionFile = Path.Combine(Root, "PackageVersion.txt");
    }

    public string PackageName { get; }

    public string Root { get; }

    public string BundleFolder { get; }

    public string PartialFolder { get; }

    public string ManifestFolder { get; }

    public string VersionFile { get; }

    /// <summary>Creates the folders and removes the temporary files of writes that a crash interrupted.</summary>
    public void Prepare()
    {
        Directory.CreateDirectory(BundleFolder);
        Directory.CreateDirectory(PartialFolder);
        Directory.CreateDirectory(ManifestFolder);
        foreach (var folder in new[] { Root, ManifestFolder })
        {
            foreach (var temp in Directory.EnumerateFiles(folder, "*.tmp"))
            {
                AtomicFile.TryDelete(temp);
            }
        }
    }

    public string BundlePath(ManifestBundle bundle) => SafeName.Combine(BundleFolder, RequireDigest(bundle) + BundleExtension);

    public string PartialPath(ManifestBundle bundle) => SafeName.Combine(PartialFolder, RequireDigest(bundle) + PartialExtension);

    /// <summary>A bundle counts as cached when its verified file is there with the manifest's size.</summary>
    public bool IsCached(ManifestBundle bundle)
    {
        var info = new FileInfo(BundlePath(bundle));
        return info.Exists && info.Length == bundle.Size;
    }

    public string? ReadSavedVersion()
    {
        if (!File.Exists(VersionFile))
        {
            return null;
        }

        var text = File.ReadAllText(VersionFile, Encoding.UTF8).Trim();
        return SafeName.IsValid(text) ? text : null;
    }

    public void SaveVersion(string packageVersion)
    {
        SafeName.Require(packageVersion, "package version");
        Directory.CreateDirectory(Root);
        AtomicFile.WriteAllBytes(VersionFile, Encoding.UTF8.GetBytes(packageVersion));
    }

    /// <summary>Stores a manifest that was checked against its digest; the digest file goes in last.</summary>
    public void SaveManifest(string packageVersion, ReadOnlySpan<byte> manifestBytes, string digestHex)
    {
        Directory.CreateDirectory(ManifestFolder);
        AtomicFile.WriteAllBytes(SafeName.Combine(ManifestFolder, PackageFiles.ManifestFile(PackageName, packageVersion)), manifestBytes);
        AtomicFile.WriteAllBytes(SafeName.Combine(ManifestFolder, PackageFiles.ManifestDigestFile(PackageName, packageVersion)), Encoding.ASCII.GetBytes(digestHex));
    }

    /// <summary>A stored manifest of that version, if it is there and still matches its digest; null otherwise.</summary>
    public PackageManifest? LoadManifest(string packageVersion)
    {
        var manifestPath = SafeName.Combine(ManifestFolder, PackageFiles.ManifestFile(PackageName, packageVersion));
        var digestPath = SafeName.Combine(ManifestFolder, PackageFiles.ManifestDigestFile(PackageName, packageVersion));
        if (!File.Exists(manifestPath) || !File.Exists(digestPath))
        {
            return null;
        }

        return ManifestFiles.Verify(File.ReadAllBytes(manifestPath), File.ReadAllBytes(digestPath), PackageName, packageVersion);
    }

    /// <summary>Deletes every cached bundle, partial download and stored manifest that the manifest does not name.</summary>
    public int DeleteUnused(PackageManifest manifest)
    {
        var digests = new HashSet<string>(manifest.Bundles.Select(b => b.Sha256), StringComparer.Ordinal);
        var deleted = 0;
        deleted += DeleteWhere(BundleFolder, name => !(name.EndsWith(BundleExtension, StringComparison.Ordinal) && digests.Contains(name[..^BundleExtension.Length])));
        deleted += DeleteWhere(PartialFolder, name => !(name.EndsWith(PartialExtension, StringComparison.Ordinal) && digests.Contains(name[..^PartialExtension.Length])));
        var keep = new HashSet<string>(StringComparer.Ordinal)
        {
            PackageFiles.ManifestFile(PackageName, manifest.PackageVersion),
            PackageFiles.ManifestDigestFile(PackageName, manifest.PackageVersion),
        };
        deleted += DeleteWhere(ManifestFolder, name => !keep.Contains(name));
        return deleted;
    }

    private static int DeleteWhere(string folder, Func<string, bool> unused)
    {
        if (!Directory.Exists(folder))
        {
            return 0;
        }

        var deleted = 0;
        foreach (var path in Directory.EnumerateFileSystemEntries(folder).ToArray())
        {
            if (!unused(Path.GetFileName(path)))
            {
                continue;
            }

            if (Directory.Exists(path))
            {
                Directory.Delete(path, recursive: true);
            }
            else
            {
                File.Delete(path);
            }

            deleted++;
        }

        return deleted;
    }

    private static string RequireDigest(ManifestBundle bundle) =>
        Digest.IsHex(bundle.Sha256) ? bundle.Sha256 : throw new InvalidDataException($"The bundle '{bundle.Name}' has no valid digest.");
}
