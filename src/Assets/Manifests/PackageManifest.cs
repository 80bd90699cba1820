/*
 * Holds a validated package listing that is not changed after construction. The constructor checks
 * the bundles first and indexes them by name, then checks the assets against that index, so an
 * asset found through FindAsset names a bundle that FindBundle can return. One bad entry throws
 * and no manifest comes into being.
 */
namespace Assets;

/// <summary>
/// What one version of a package holds: its bundles (file, size, digest, scramble mode) and where each asset lives.
/// Built only through <see cref="ManifestSerializer"/> or the constructor, both of which validate every name.
/// </summary>
public sealed class PackageManifest
{
    /// <summary>
    /// Serialize writes this number and Deserialize accepts no other, so raising it makes existing
    /// manifests unreadable.
    /// </summary>
    public const int CurrentFormat = 1;

    /// <summary>Upper bound of one bundle's size; a larger claim in a manifest is refused.</summary>
    public const long MaxBundleSize = 1L << 40;

    public const int MaxLocationLength = 512;

    private readonly Dictionary<string, ManifestBundle> _bundles;
    /// <summary>
    /// Keyed by kind and location together: a sprite and a scene may share one location, but two
    /// sprites may not.
    /// </summary>
    private readonly Dictionary<(AssetKind, string), ManifestAsset> _assets;

    public PackageManifest(string packageName, string packageVersion, IReadOnlyList<ManifestBundle> bundles, IReadOnlyList<ManifestAsset> assets)
    {
        ArgumentNullException.ThrowIfNull(bundles);
        ArgumentNullException.ThrowIfNull(assets);
        PackageName = SafeName.Require(packageName, "package name");
        PackageVersion = SafeName.Require(packageVersion, "package version");
        _bundles = new Dictionary<string, ManifestBundle>(StringComparer.Ordinal);
        // File names are compared without case, unlike bundle names, because "A.bin" and "a.bin"
        // would be one file on a case-insensitive file system.
        var files = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var bundle in bundles)
        {
            Validate(bundle);
            if (!_bundles.TryAdd(bundle.Name, bundle))
            {
                throw new InvalidDataException($"The bundle '{bundle.Name}' is listed twice.");
            }

            if (!files.Add(bundle.FileName))
            {
                throw new InvalidDataException($"The bundle file '{bundle.FileName}' is listed twice.");
            }
        }

        _assets = [];
        foreach (var asset in assets)
        {
            // A location is a lookup key and not held to the SafeName rules, so it may contain
            // slashes and spaces. The null test must come first, as the later ones read the
            // string.
            if (string.IsNullOrEmpty(asset.Location) || asset.Location.Length > MaxLocationLength || asset.Location.Any(char.IsControl))
            {
                throw new InvalidDataException($"The asset location '{SafeName.Printable(asset.Location)}' is empty, too long or has control characters.");
            }

            if (!Enum.IsDefined(asset.Kind))
            {
                throw new InvalidDataException($"The asset '{asset.Location}' has an unknown kind.");
            }

            if (!_bundles.ContainsKey(asset.Bundle))
            {
                throw new InvalidDataException($"The asset '{asset.Location}' names the unknown bundle '{SafeName.Printable(asset.Bundle)}'.");
            }

            if (!_assets.TryAdd((asset.Kind, asset.Location), asset))
            {
                throw new InvalidDataException($"The asset '{asset.Location}' ({asset.Kind}) is listed twice.");
            }
        }

        // Copies, so that a caller changing its lists later cannot make them disagree with the two
        // indexes.
        Bundles = [.. bundles];
        Assets = [.. assets];
    }

    public string PackageName { get; }

    public string PackageVersion { get; }

    public IReadOnlyList<ManifestBundle> Bundles { get; }

    public IReadOnlyList<ManifestAsset> Assets { get; }

    public ManifestBundle? FindBundle(string name) => _bundles.GetValueOrDefault(name);

    /// <summary>
    /// Gives null for an unknown location, and also when the location exists only under another
    /// kind.
    /// </summary>
    public ManifestAsset? FindAsset(AssetKind kind, string location) => _assets.GetValueOrDefault((kind, location));

    private static void Validate(ManifestBundle bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        SafeName.Require(bundle.Name, "bundle name");
        SafeName.Require(bundle.FileName, "bundle file name");
        // Zero and exactly MaxBundleSize (1L << 40, or 1,099,511,627,776 bytes) are both accepted.
        if (bundle.Size < 0 || bundle.Size > MaxBundleSize)
        {
            throw new InvalidDataException($"The bundle '{bundle.Name}' claims an impossible size ({bundle.Size}).");
        }

        if (!Digest.IsHex(bundle.Sha256))
        {
            throw new InvalidDataException($"The bundle '{bundle.Name}' has no valid SHA-256 digest.");
        }

        if (!Enum.IsDefined(bundle.Scramble))
        {
            throw new InvalidDataException($"The bundle '{bundle.Name}' has an unknown scramble mode.");
        }
    }
}
